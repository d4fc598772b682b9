using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Qorv.Format;

namespace Kvw.Bench.media;

/// <summary>
/// Decoding a 120 s stereo song through the library's decoders against the codecs' own
/// command-line decoders writing to /dev/null, the practical limit of each library.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class QorvDecodeBench
{
    private string vorbisPath = "";
    private string opusPath = "";
    private byte[] vorbis = [];
    private byte[] opus = [];
    private readonly byte[] block = new byte[65536];

    [GlobalSetup]
    public void Setup()
    {
        vorbisPath = BenchSounds.Make("song-120s-q5.ogg", 120, (wav, output) => ("oggenc", $"-Q -q 5 -o \"{output}\" \"{wav}\""));
        opusPath = BenchSounds.Make("song-120s.opus", 120, (wav, output) => ("opusenc", $"--quiet \"{wav}\" \"{output}\""));
        vorbis = File.ReadAllBytes(vorbisPath);
        opus = File.ReadAllBytes(opusPath);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Vorbis")]
    public void Oggdec() => BenchSounds.Run("oggdec", $"-Q -o /dev/null \"{vorbisPath}\"");

    [Benchmark]
    [BenchmarkCategory("Vorbis")]
    public long VorbisDecoder() => DecodeAll(new NOGG(), vorbis);

    // opusdec would resample to the source's 44100 Hz; both sides decode at 48000 Hz here.
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Opus")]
    public void Opusdec() => BenchSounds.Run("opusdec", $"--quiet --rate 48000 \"{opusPath}\" /dev/null");

    [Benchmark]
    [BenchmarkCategory("Opus")]
    public long OpusDecoder() => DecodeAll(new NOPUS(), opus);

    // A whole sound's load: the packets decoded on a second thread while the reader dithers them to 16 bits.
    [Benchmark]
    [BenchmarkCategory("Opus")]
    public long OpusDecoderAhead() => DecodeAll(new NOPUS(), opus, ahead: true);

    private long DecodeAll(IAudioLoader loader, byte[] file, bool ahead = false)
    {
        loader.OpenBuffer(file, 0, file.Length, false);
        if (ahead)
            loader.DecodeAhead();
        long total = 0;
        int n;
        while ((n = loader.Read(block, 0, block.Length)) > 0)
            total += n;
        loader.Close();
        return total;
    }
}
