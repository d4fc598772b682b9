using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Game.Tests.rhythm.play;

namespace Kvw.Bench.rhythm;

/// <summary>
/// The largest pattern (6000 events, 2048 notes on 4 lanes) played headless from start to end at 60
/// frames per second by the auto-player: each invocation resets the player and runs every frame of the play.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5, invocationCount: 1)]
public class PlayWholeBench
{
    private PlayHarness harness = null!;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        harness = new PlayHarness(PlayPattern.Maximum()) { AutoPlay = true };
        harness.Start();
        harness.Player.Stop();
    }

    [GlobalCleanup]
    public void Cleanup() => harness.Dispose();

    [Benchmark]
    public int WholePlay()
    {
        harness.Restart();
        if (!harness.RunToEnd())
            throw new InvalidOperationException("the play did not end");
        return harness.Rules.Judgements.Count;
    }
}
