using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Kvw.Demo;

namespace Kvw.Host;

/// <summary>
/// The play's mix as a 16-bit stereo WAV: each simulated frame appends exactly its share of samples (the
/// fraction left over carried to the next frame, so none is lost), written to a temporary name whose
/// header is filled in whole when the file closes and which is then renamed into place.
/// </summary>
public sealed class MixWriter : IDisposable
{
    public const int Rate = 44100;
    public const int Channels = 2;

    private readonly FileStream file;
    private readonly string path;
    private readonly string temp;
    private readonly int framesPerSecond;
    private float[] floats = new float[Rate / 10 * Channels];
    private byte[] pcm = new byte[Rate / 10 * Channels * 2];
    private long frames;
    private bool closed;

    public MixWriter(string path, int framesPerSecond = 60)
    {
        if (framesPerSecond <= 0)
            throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        this.path = path;
        this.framesPerSecond = framesPerSecond;
        temp = path + ".part";
        try
        {
            // A frame's share is under 3 KB: a larger buffer writes many frames per call.
            file = new FileStream(temp, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, bufferSize: 1 << 16);
            file.Write(new byte[WavHeader.Size]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            WriteFailure.TryDelete(temp);
            throw new WriteFailure(path, e);
        }
    }

    /// <summary>Sample frames (one value per channel) written so far.</summary>
    public long Samples { get; private set; }

    /// <summary>The sample frames the next simulated frame covers.</summary>
    public int NextFrameSamples => (int)((frames + 1) * Rate / framesPerSecond - (frames * Rate / framesPerSecond));

    /// <summary>Renders one simulated frame's samples through render (interleaved stereo floats) and appends them.</summary>
    public void AppendFrame(RenderSamples render)
    {
        var n = NextFrameSamples;
        var values = n * Channels;
        if (floats.Length < values)
        {
            floats = new float[values];
            pcm = new byte[values * 2];
        }
        var span = floats.AsSpan(0, values);
        span.Clear();
        render(span);
        ToPcm16(span, pcm.AsSpan(0, values * 2));
        try
        {
            file.Write(pcm, 0, values * 2);
        }
        catch (IOException e)
        {
            throw new WriteFailure(path, e);
        }
        frames++;
        Samples += n;
    }

    /// <summary>Seconds of mix written before the current frame.</summary>
    public double Seconds => (double)Samples / Rate;

    public void Dispose()
    {
        if (closed)
            return;
        closed = true;
        try
        {
            var header = new byte[WavHeader.Size];
            WavHeader.Write(header, Channels, Rate, Samples * Channels * 2);
            file.Position = 0;
            file.Write(header);
            // The rename below keeps a half-written file from ever standing as mix.wav; waiting for the disk as
            // well would guard against a power cut only, and takes longer than a frame of play.
            file.Flush();
            file.Dispose();
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Discard();
            throw new WriteFailure(path, e);
        }
    }

    /// <summary>Closes without a mix: what was written goes (a failed run keeps no mix, not even a partial one).</summary>
    public void Discard()
    {
        closed = true;
        try
        {
            file.Dispose();
        }
        catch (IOException)
        {
            // The bytes still buffered could not go to the disk either; they are thrown away with the file.
        }
        WriteFailure.TryDelete(temp);
    }

    public delegate void RenderSamples(Span<float> stereo);

    /// <summary>
    /// The samples as 16-bit little-endian PCM, each as <see cref="Synth.ToInt16"/> makes it: sixteen at a time
    /// where the processor has the vectors, a block holding a NaN and the rest one by one.
    /// </summary>
    internal static void ToPcm16(ReadOnlySpan<float> samples, Span<byte> pcm)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pcm.Length, samples.Length * 2);
        var i = 0;
        if (Vector256.IsHardwareAccelerated && BitConverter.IsLittleEndian)
        {
            var scale = Vector256.Create(32767f);
            var low = Vector256.Create(-32768f);
            var high = Vector256.Create(32767f);
            ref var from = ref MemoryMarshal.GetReference(samples);
            ref var to = ref Unsafe.As<byte, short>(ref MemoryMarshal.GetReference(pcm));
            for (; i + 16 <= samples.Length; i += 16)
            {
                var a = Vector256.LoadUnsafe(ref from, (nuint)i);
                var b = Vector256.LoadUnsafe(ref from, (nuint)i + 8);
                if (!Vector256.EqualsAll(a, a) || !Vector256.EqualsAll(b, b))
                    break;
                var ra = Vector256.Min(Vector256.Max(Vector256.Round(a * scale), low), high);
                var rb = Vector256.Min(Vector256.Max(Vector256.Round(b * scale), low), high);
                Vector256.Narrow(Vector256.ConvertToInt32(ra), Vector256.ConvertToInt32(rb)).StoreUnsafe(ref to, (nuint)i);
            }
        }
        for (; i < samples.Length; i++)
        {
            var s = Synth.ToInt16(samples[i]);
            pcm[i * 2] = (byte)s;
            pcm[(i * 2) + 1] = (byte)(s >> 8);
        }
    }
}
