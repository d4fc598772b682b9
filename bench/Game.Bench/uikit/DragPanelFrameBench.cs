using BenchmarkDotNet.Attributes;
using Kvw.Bench.shell;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.drag;

namespace Kvw.Bench.uikit;

/// <summary>
/// Frames of a draggable panel: a column of 200 widgets with both bars gliding against a running spring,
/// and a draggable widget list of 500 labels whose visible ones are switched on as it scrolls; whole host
/// frames (with the panel's redraw and the engine's frame) and the components' own steps alone.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 10)]
public class DragPanelFrameBench
{
    private GlideRig glide = null!;
    private GlideRig list = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        glide = new GlideRig(quads: 200);
        list = new GlideRig(labels: 500);
        for (var i = 0; i < 60; i++)
        {
            glide.Glide();
            list.Scroll(i);
        }
        SteadyState.Reach(GlidingFrame, WidgetListFrame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        glide.Dispose();
        list.Dispose();
    }

    [Benchmark]
    public void GlidingFrame() => glide.Glide();

    /// <summary>The panel's, the spring's and the bars' steps, the content box measured again as after a frame that changed the panel.</summary>
    [Benchmark]
    public void GlidingStepsMeasuring()
    {
        glide.Panel.mChangedLastFrame = true;
        glide.GlideSteps();
    }

    /// <summary>The same steps with the content box cached.</summary>
    [Benchmark]
    public void GlidingStepsCached()
    {
        glide.Panel.mChangedLastFrame = false;
        glide.GlideSteps();
    }

    [Benchmark]
    public void WidgetListFrame() => list.Scroll(frame++);

    /// <summary>The list's visibility pass over its 500 labels.</summary>
    [Benchmark]
    public void VisibilityPass() => list.List!.UpdateVisibility();

    /// <summary>A scrolling step and the pass, which then also pays for the labels' moved world matrices.</summary>
    [Benchmark]
    public void ScrolledVisibilityPass() => list.VisibilityPass(frame++);
}
