using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kvw.Game.Tests.common_ui;

namespace Kvw.Bench;

/// <summary>
/// One frame of the recycled grid over 1,000 items with a pool of 7 cell views that rebind without
/// allocating: the scroll view's step and the grid's position check, flinging (so every frame moves the
/// content and rebinds the window; goal under 5 µs, 0 bytes) and at rest (goal under 100 ns).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class ReuseGridFlingBench
{
    private ReuseGridRig rig = null!;

    [GlobalSetup]
    public void Setup()
    {
        rig = new ReuseGridRig(items: 1000);
        rig.Host.RunFrames(3);
        if (rig.Grid.CellViewListCount != 7)
            throw new InvalidOperationException("The pool is not 7 cell views.");
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    [Benchmark]
    public void Fling()
    {
        if (rig.ScrollY > 90000f)
            rig.ScrollTo(0);
        rig.Scroll.currentMomentum = new Vector3(0, 60, 0);
        rig.Scroll.LateStep();
        rig.Grid.CheckPosition();
    }

    [Benchmark]
    public void AtRest()
    {
        rig.Scroll.LateStep();
        rig.Grid.CheckPosition();
    }
}
