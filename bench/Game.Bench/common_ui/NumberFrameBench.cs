using BenchmarkDotNet.Attributes;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Bench.common_ui;

/// <summary>
/// The result page's two counters (the score and its shadow) counting, a frame at a time; and the toast
/// presenter's frames while it waits with a toast showing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 10)]
public class NumberFrameBench
{
    private HeadlessHost counting = null!;
    private HeadlessHost toasting = null!;
    private SceneObject screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        counting = new HeadlessHost();
        for (var i = 0; i < 2; i++)
        {
            var o = new SceneObject("score " + i);
            o.SetActive(false);
            o.AddComponent<WidgetLabel>();
            var frame = o.AddComponent<NumberFrame>();
            frame.format = "{0:N0}";
            // A looping count keeps the label changing every frame for as long as the benchmark runs.
            var clip = new AnimationClip("count") { WrapMode = WrapMode.Loop };
            clip.SetCurve("", typeof(NumberFrame), nameof(NumberFrame.animatedRatio), AnimationCurve.Linear(0f, 0f, 1.7f, 1f));
            var animation = o.AddComponent<Animation>();
            animation.PlayAutomatically = false;
            animation.Clip = clip;
            o.SetActive(true);
            frame.UpdateUI(0, 987_654_321, null);
        }
        counting.RunFrames(120);

        // A step so short that the toast's two seconds outlast every iteration.
        toasting = new HeadlessHost(step: 1e-9);
        screen = new SceneObject("UI Root 2");
        screen.AddComponent<LumoScreen>().CameraTrans = screen.Transform;
        Toast.Instance.ShowToast(new ToastContext { Message = "Pattern upgraded" });
        toasting.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        counting.Dispose();
        toasting.Dispose();
    }

    [Benchmark]
    public void CountingFrame() => counting.RunFrame();

    [Benchmark]
    public void ToastWaitingFrame() => toasting.RunFrame();
}
