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

    private nint opusHandle;
    private long length;
    private bool disposed;
    private int size;
    private byte[]? data;
    private GCHandle pin;
    private OggOpusInfo info;

    ~OggOpusFile() => Release();

    public OggOpusInfo Info => info;

    public long Length => length;

    public bool IsOpen => data != null && opusHandle != 0;

    public int Channels => info.Channels;

    public int DecodedSampleRate => SampleRate;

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
        int want = count / 2 / channels * channels;
        int done = 0;
        int holes = 0;
        fixed (byte* p = buffer)
        {
            short* pcm = (short*)(p + offset);
            while (done < want)
            {
                int n;
                int linkChannels = channels;
                if (channels == 2)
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
                if (n == OpusFile.OP_HOLE && ++holes < MaxHolesInARow)
                    continue;
                if (n <= 0)
                    break;
                holes = 0;
                if (linkChannels != channels)
                {
                    if (channels != 1)
                        break;
                    MixDown(pcm + done, n, linkChannels);
                }
                done += n * channels;
            }
        }
        return 2 * done;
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
        if (opusHandle == 0 || info.Channels <= 0)
            return false;
        return OpusFile.op_pcm_seek(opusHandle, bytePosition / (info.Channels * 2)) == 0;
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
        if (pin.IsAllocated)
            pin.Free();
        data = null;
    }
}
