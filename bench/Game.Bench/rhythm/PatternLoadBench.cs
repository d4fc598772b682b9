using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Game.Tests.rhythm.pattern;
using Kvw.Game.Tests.rhythm.score;
using ScorePlayer.Base.Timer;
using ScorePlayer.Loader;

namespace Kvw.Bench.rhythm;

/// <summary>
/// A maximum pattern (6000 events, 64 instruments, 200 tempo sections): parsing its bytes, and opening
/// (then closing) the same score and tempo map again. The reopen should allocate only its log lines,
/// which <see cref="LogLinesOnly"/> writes alone for comparison.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class PatternLoadBench
{
    private byte[] bytes = [];
    private ScoreLoadData data = null!;
    private readonly TestScore score = new();
    private readonly ScoreTimeSection map = new();

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        bytes = PatternFixtures.Maximum().Build();
        data = ScoreLoadDataBytesParser.Parse(bytes, "max", "/max.bytes", false, "");
        // One warm open, so lazily decoded names are in place as on any reopen.
        Reopen();
    }

    [Benchmark]
    public ScoreLoadData Parse() => ScoreLoadDataBytesParser.Parse(bytes, "max", "/max.bytes", false, "");

    /// <summary>Open and close of score and tempo map together.</summary>
    [Benchmark]
    public int Reopen()
    {
        score.Open(data);
        map.Open(score);
        var n = score.Events.Count + map.Datas.Count;
        map.Close();
        score.Close();
        return n;
    }

    /// <summary>The two log lines of a reopen, and nothing else.</summary>
    [Benchmark]
    public void LogLinesOnly()
    {
        Vantor.Foundation.Debug.Log("ScoreBase.Open\nTempo : " + score.Tempo + "\tTPM : " + score.TPM + "\tPlayTimeSec : " + score.PlayTimeSec + "\tTrackCnt : " + score.TrackCnt);
        Vantor.Foundation.Debug.Log("Data.Clear();\n");
    }
}
