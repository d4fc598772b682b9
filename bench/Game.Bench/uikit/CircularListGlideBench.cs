using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;

namespace Kvw.Bench;

/// <summary>
/// One frame of a circular list of 1,000 items on 6 item objects with every callback set, gliding about
/// one item per frame so each frame re-binds an object (goal under 5 µs, 0 bytes).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class CircularListGlideBench
{
    private UiScene scene = null!;
    private Lumo2UIDraggableCircularPanel list = null!;
    private int heard;

    [GlobalSetup]
    public void Setup()
    {
        scene = new UiScene();
        var go = new SceneObject("list");
        go.SetActive(false);
        go.Transform.SetParent(scene.RootObject.Transform, false);
        go.AddComponent<Lumo2UIPanel>();
        var items = UiScene.Child("items", go.Transform);
        for (var i = 0; i < 6; i++)
            UiScene.Child("item", items.Transform);
        list = go.AddComponent<Lumo2UIDraggableCircularPanel>();
        list.BasePositionTransfrom = items.Transform;
        list.ListAlgorithm = Lumo2UIDraggableCircularPanel.LIST_ALGORITHM.Circular;
        list.ViewSize = 300;
        list.ItemSize = 100;
        go.SetActive(true);
        list.OnEventUpdateNextIndex = _ => heard++;
        list.OnEventUpdateData = _ => heard++;
        list.OnEventReleaseData = _ => heard++;
        list.OnEventUpdateScroll = _ => heard++;
        list.OnEventDragStart = list.OnEventDragEnd = list.OnEventDragSucceed = list.OnEventDragging = _ => heard++;
        list.OnScrollStartAndStop = _ => heard++;
        list.SetItemCount(1000, 0, true);
        // Every index's name is made on its first use; one lap makes them all.
        for (var p = 0f; p < 100000f; p += 100f)
            list.SetScroll(p, false);
        list.SetScroll(0, true);
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark]
    public void GlideFrame()
    {
        list.DragMomentum = 700f;
        list.PlayDragAnimation();
        list.FrameStep(1f / 60f);
    }
}
