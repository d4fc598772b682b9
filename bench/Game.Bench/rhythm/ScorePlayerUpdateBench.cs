using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Game.Tests.rhythm.pattern;
using Kvw.Game.Tests.rhythm.score;
using ScorePlayer.Loader;

namespace Kvw.Bench.rhythm;

/// <summary>
/// The player's per-frame update over a maximum pattern (6000 events, 200 tempo sections): each
/// invocation restarts the play and runs 10,000 simulated frames, so every event is auto-played or
/// passed once. <see cref="FramesOnly"/> runs the same frames without the player.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class ScorePlayerUpdateBench
{
    private const int Frames = 10_000;

    private HeadlessHost host = null!;
    private TestPlayer player = null!;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        host = new HeadlessHost();
        var data = ScoreLoadDataBytesParser.Parse(PatternFixtures.Maximum().Build(), "max", "/max.bytes", false, "");
        player = new TestPlayer(new TestScore()) { Journal = null };
        player.Open(data);
        player.Play(0);
        Update();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void FramesOnly()
    {
        for (var i = 0; i < Frames; i++)
            host.RunFrame();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public uint Update()
    {
        player.Stop();
        player.Reset();
        player.Play(0);
        for (var i = 0; i < Frames; i++)
        {
            host.RunFrame();
            player.Update(true);
        }
        return player.CurEventIdx;
    }
}
