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
        for (var i = 0; i < values; i++)
        {
            var s = Synth.ToInt16(span[i]);
            pcm[i * 2] = (byte)s;
            pcm[(i * 2) + 1] = (byte)(s >> 8);
        }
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
}
