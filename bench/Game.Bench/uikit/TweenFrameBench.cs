using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.tween;

namespace Kvw.Bench.uikit;

/// <summary>A frame of a thousand running tweens of every kind, stepped on the real-time base.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 10)]
public class TweenFrameBench
{
    private TweenCrowd crowd = null!;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        crowd = new TweenCrowd(1000);
        crowd.Host.RunFrames(60);
    }

    [GlobalCleanup]
    public void Cleanup() => crowd.Dispose();

    [Benchmark]
    public void Frame() => crowd.Host.RunFrame();
}
