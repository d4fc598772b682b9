using Qorv.Format;
using Qorv.Native;
using Debug = Vantor.Foundation.Debug;

namespace Qorv;

/// <summary>One pooled OpenAL buffer, used for one hand-out; disposing gives it back to the pool.</summary>
public sealed unsafe class QorvBuffer : IDisposable
{
    // A header may claim far more sound than the data holds: the upload array grows with what the
    // decoder delivers, and at most this much claimed-but-missing sound is padded with silence.
    private const int FirstLoadBlock = 1 << 20;
    private const int MaxSilentPaddingSeconds = 1;

    private readonly IQorvPooler<QorvBuffer> pooler;
    private readonly uint bufferId;
    private byte[]? streamBuffer;
    private float length;
    private bool disposed;

    internal QorvBuffer(IQorvPooler<QorvBuffer> pooler, uint bufferId)
    {
        this.pooler = pooler;
        this.bufferId = bufferId;
    }

    public uint BufferId => bufferId;

    /// <summary>Seconds of sound after a whole-sound load, else 0.</summary>
    public float Length => length;

    public bool Disposed => disposed;

    public static int MakeALFormat(QorvFormat format) => format.channelCount switch
    {
        1 => AL.AL_FORMAT_MONO16,
        2 => AL.AL_FORMAT_STEREO16,
        _ => throw new QorvException("Not supported format"),
    };

    /// <summary>Decodes the whole sound into the buffer.</summary>
    public void LoadFromAudioLoader(IAudioLoader loader) => LoadFromAudioLoader(loader, out _, out _);

    /// <summary>
    /// Decodes the whole sound into the buffer; answers whether it decoded to the length its header claims,
    /// with the array uploaded and the count of its bytes that were.
    /// </summary>
    internal bool LoadFromAudioLoader(IAudioLoader loader, out byte[] uploaded, out int count)
    {
        var format = loader.Format ?? throw new QorvException("Not supported format");
        int alFormat = MakeALFormat(format);
        int claimed = checked((int)loader.LengthInBytes);
        int blockAlign = format.BlockAlign;

        byte[] data = new byte[Math.Min(claimed, FirstLoadBlock)];
        int done = 0;
        while (done < claimed)
        {
            if (done == data.Length)
                Array.Resize(ref data, (int)Math.Min(claimed, 2L * data.Length));
            int r = loader.Read(data, done, data.Length - done);
            if (r <= 0)
                break;
            done += r;
        }

        int upload = claimed;
        if (done < claimed)
        {
            long padded = done + (long)format.BytesPerSecond * MaxSilentPaddingSeconds;
            if (padded < claimed)
            {
                upload = (int)padded;
                Debug.LogWarning("LoadFromAudioLoader: the sound ends at " + done + " of " + claimed + " bytes");
            }
            upload -= upload % blockAlign;
            if (data.Length < upload)
                Array.Resize(ref data, upload);
        }

        LoadDecoded(format, data, upload, upload == claimed ? loader.LengthInSeconds : (float)((double)upload / format.BytesPerSecond));
        uploaded = data;
        count = upload;
        return done >= claimed;
    }

    /// <summary>Uploads a whole sound decoded before, as <see cref="LoadFromAudioLoader(IAudioLoader)"/> did.</summary>
    internal void LoadDecoded(QorvFormat format, byte[] data, int count, float seconds)
    {
        int alFormat = MakeALFormat(format);
        fixed (byte* p = data)
            AL.alBufferData(bufferId, alFormat, p, count, format.sampleRate);
        QorvUtil.CheckedCall("LoadFromAudioLoader: alBufferData");
        length = seconds;
    }

    /// <summary>Decodes at most <paramref name="size"/> bytes into the buffer; answers the count read.</summary>
    public int LoadFromAudioLoader(IAudioLoader loader, int size)
    {
        var format = loader.Format ?? throw new QorvException("Not supported format");
        int alFormat = MakeALFormat(format);
        if (streamBuffer == null || streamBuffer.Length != size)
            streamBuffer = new byte[size];
        // Never more than the array holds, whatever the decoder answers: OpenAL reads that many bytes from it.
        int read = Math.Clamp(loader.Read(streamBuffer, 0, size), 0, size);
        fixed (byte* p = streamBuffer)
            AL.alBufferData(bufferId, alFormat, p, read, format.sampleRate);
        QorvUtil.CheckedCall("LoadFromAudioLoader: alBufferData");
        return read;
    }

    public bool LoadFromBuffer(QorvFormat format, byte[] bytes) => LoadFromBuffer(format, bytes, bytes.Length);

    /// <summary>Uploads ready PCM: the first <paramref name="count"/> bytes of <paramref name="bytes"/>.</summary>
    public bool LoadFromBuffer(QorvFormat format, byte[] bytes, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, bytes.Length);
        int alFormat = MakeALFormat(format);
        fixed (byte* p = bytes)
            AL.alBufferData(bufferId, alFormat, p, count, format.sampleRate);
        return QorvUtil.CheckedSafeCall("LoadFromBuffer: alBufferData");
    }

    // No finalizer: OpenAL calls from the finalizer thread would race the main thread's error
    // checks and OpenAL's own locks while a device closes. The holder disposes its buffer.
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        pooler.ReleaseObject(this);
    }
}
