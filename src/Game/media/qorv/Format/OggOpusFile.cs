using System.Runtime.InteropServices;
using Qorv.Native;

namespace Qorv.Format;

/// <summary>
/// One libopusfile handle over compressed bytes in memory. libopusfile reads from those bytes for
/// the handle's whole life, so they stay pinned until it is freed.
/// </summary>
public sealed unsafe class OggOpusFile : IOggReader
{
    public const int SampleRate = 48000;

    private const int MaxHolesInARow = 64;

    // A sound effect decodes in a millisecond or two: less than a thread would cost.
    private const int DecodeAheadSeconds = 2;

    private nint opusHandle;
    private long length;
    private bool disposed;
    private int size;
    private byte[]? data;
    private GCHandle pin;
    private OggOpusInfo info;
    private OpusDecodeAhead? ahead;
    // While decoding ahead, the reader reads floats and makes the library's 16-bit samples of them itself.
    private OpusDither? dither;
    private float[]? floats;
    // Frames the handle has given since it was opened or last sought.
    private long position;
    private bool sought;

    ~OggOpusFile() => Release();

    public OggOpusInfo Info => info;

    public long Length => length;

    public bool IsOpen => data != null && opusHandle != 0;

    public int Channels => info.Channels;

    public int DecodedSampleRate => SampleRate;

    /// <summary>Whether a second thread decodes ahead of this reader's reads.</summary>
    internal bool DecodesAhead => ahead != null;

    /// <summary>Whether a decode ahead from some way into the sound took over its rest.</summary>
    internal bool DecodedFromTwoPlaces => ahead is { HandedOver: true };

    /// <summary>How many decoders, each from a place of its own, gave the samples read so far.</summary>
    internal int DecodedFromPlaces => ahead?.Places ?? 1;

    public void Open(byte[] bytes, int offset, int count)
    {
        if (bytes == null)
            return;
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, bytes.Length - offset);
        size = count;
        data = offset == 0 ? bytes : bytes.AsSpan(offset, count).ToArray();
        OpenHandle();
    }

    public void Open(Stream source)
    {
        if (source == null)
            return;
        data = IOggReader.CopyRest(source);
        size = data.Length;
        OpenHandle();
    }

    /// <summary>
    /// Decodes up to <paramref name="count"/> bytes at 48000 Hz, always in the first link's channel layout:
    /// a chained file whose later links have other channel counts is converted to it (or, for more than two
    /// channels, ends at the first link that does not match).
    /// </summary>
    public int Read(byte[] buffer, int offset, int count)
    {
        int channels = info.Channels;
        if (opusHandle == 0 || channels <= 0)
            return 0;
        fixed (byte* p = buffer)
            return 2 * ReadValues((short*)(p + offset), count / 2 / channels * channels);
    }

    /// <summary>
    /// Has the rest of the sound decoded on a second thread as it is read, for a read of the whole sound from
    /// its start: the samples are the same. Mono and stereo files only, only before the first read, and only
    /// for a sound long enough to be worth a thread.
    /// </summary>
    public void DecodeAhead()
    {
        if (opusHandle == 0 || ahead != null || position != 0 || sought || info.Channels is not (1 or 2)
            || length < DecodeAheadSeconds * SampleRate * info.Channels * 2)
            return;
        ahead = OpusDecodeAhead.Start((byte*)pin.AddrOfPinnedObject(), (nuint)size, opusHandle);
        if (ahead != null && OpusFile.op_link_count(opusHandle) == 1)
        {
            dither = new OpusDither(OpusFile.op_serialno(opusHandle, 0));
            floats = new float[MaxPacketFrames * info.Channels];
        }
    }

    // 120 ms at 48 kHz: a read gives no more than the rest of one packet.
    private const int MaxPacketFrames = 5760;

    // Values of whole frames into pcm, up to want; fewer at the end, at a failure or at a link it cannot convert.
    private int ReadValues(short* pcm, int want)
    {
        int channels = info.Channels;
        int done = 0;
        int holes = 0;
        while (done < want)
        {
            int n;
            int linkChannels = channels;
            if (dither != null)
            {
                n = ReadDithered(pcm + done, want - done);
            }
            else if (channels == 2)
            {
                n = OpusFile.op_read_stereo(opusHandle, pcm + done, want - done);
            }
            else
            {
                int link;
                n = OpusFile.op_read(opusHandle, pcm + done, want - done, &link);
                if (n > 0)
                    linkChannels = OpusFile.op_channel_count(opusHandle, link);
            }
            if (n < 0 && ahead is { Diverged: true })
            {
                DecodeForItself(position);
                if (opusHandle == 0)
                    break;
                continue;
            }
            if (n == OpusFile.OP_HOLE && ++holes < MaxHolesInARow)
                continue;
            if (n <= 0)
                break;
            holes = 0;
            position += n;
            if (linkChannels != channels)
            {
                if (channels != 1)
                    break;
                MixDown(pcm + done, n, linkChannels);
            }
            done += n * channels;
        }
        return done;
    }

    // One read as the library's 16-bit read of this size would make it: the same floats, the same conversion.
    private int ReadDithered(short* pcm, int values)
    {
        int channels = info.Channels;
        fixed (float* f = floats)
        {
            int n = OpusFile.op_read_float(opusHandle, f, Math.Min(values, floats!.Length), null);
            if (n > 0)
                dither!.Convert(f, pcm, n, channels);
            return n;
        }
    }

    /// <summary>
    /// Ends the decode ahead and walks a fresh handle, decoding for itself, to <paramref name="frames"/> frames
    /// into the sound: the library's state there is then the one a read that never decoded ahead would have.
    /// </summary>
    private void DecodeForItself(long frames)
    {
        var old = ahead;
        ahead = null;
        dither = null;
        OpusFile.op_free(opusHandle);
        old?.Dispose();
        int error;
        opusHandle = OpusFile.op_open_memory((byte*)pin.AddrOfPinnedObject(), (nuint)size, &error);
        position = 0;
        if (opusHandle == 0)
            return;
        int channels = info.Channels;
        var scratch = new short[Math.Max(channels, 5760 * channels)];
        fixed (short* s = scratch)
        {
            while (position < frames)
            {
                long before = position;
                ReadValues(s, (int)Math.Min(frames - position, scratch.Length / channels) * channels);
                if (position == before)
                    break;
            }
        }
    }

    // In place: frame i's mean goes to value i, which never lies past what frame i occupied.
    private static void MixDown(short* pcm, int frames, int channels)
    {
        for (int i = 0; i < frames; i++)
        {
            int sum = 0;
            short* frame = pcm + i * channels;
            for (int c = 0; c < channels; c++)
                sum += frame[c];
            pcm[i] = (short)(sum / channels);
        }
    }

    public bool Seek(long bytePosition)
    {
        // The reading handle's decoder decoded nothing while the decode ran ahead; what a seek finds depends on
        // the handle's state (its dither goes on across it), so a fresh handle walks to here first.
        if (ahead != null)
            DecodeForItself(position);
        if (opusHandle == 0 || info.Channels <= 0)
            return false;
        long frame = bytePosition / (info.Channels * 2);
        sought = true;
        if (OpusFile.op_pcm_seek(opusHandle, frame) != 0)
            return false;
        position = frame;
        return true;
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void OpenHandle()
    {
        pin = GCHandle.Alloc(data, GCHandleType.Pinned);
        int error;
        opusHandle = OpusFile.op_open_memory((byte*)pin.AddrOfPinnedObject(), (nuint)size, &error);
        if (opusHandle == 0)
        {
            pin.Free();
            data = null;
            throw new QorvException();
        }
        info.Channels = OpusFile.op_channel_count(opusHandle, 0);
        long samples = OpusFile.op_pcm_total(opusHandle, -1);
        length = samples > 0 && info.Channels > 0 ? samples * info.Channels * 2 : 0;
    }

    private void Release()
    {
        if (disposed)
            return;
        disposed = true;
        if (opusHandle != 0)
        {
            OpusFile.op_free(opusHandle);
            opusHandle = 0;
        }
        // Its thread reads the pinned bytes until it has stopped.
        ahead?.Dispose();
        ahead = null;
        if (pin.IsAllocated)
            pin.Free();
        data = null;
    }
}
