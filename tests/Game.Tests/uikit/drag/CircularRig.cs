using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.input;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.drag;

/// <summary>
/// An event rig with a circular list at the screen's centre whose local units are pixels, so a finger
/// moving one screen pixel moves one list unit. The list object's collider covers the screen; item
/// objects are bare children of the base transform. The event camera starts a drag at the first move.
/// </summary>
internal sealed class CircularRig : IDisposable
{
    public CircularRig(Action<Lumo2UIDraggableCircularPanel>? setup = null, int itemObjects = 4, double step = 1.0 / 64)
    {
        Rig = new EventRig(step);
        Rig.UICam.touchDragThreshold = 0f;
        var ui = new SceneObject("ui");
        ui.Transform.Position = EventRig.World(960, 540);
        ui.Transform.LocalScale = new Vector3(EventRig.PixelToWorld, EventRig.PixelToWorld, 1);
        ListObject = new SceneObject("list");
        ListObject.SetActive(false);
        ListObject.Transform.SetParent(ui.Transform, false);
        ListObject.AddComponent<Lumo2UIPanel>();
        ListObject.AddComponent<BoxCollider>().Size = new Vector3(1920, 1080, 0);
        var items = new SceneObject("items");
        items.Transform.SetParent(ListObject.Transform, false);
        for (var i = 0; i < itemObjects; i++)
            new SceneObject("item").Transform.SetParent(items.Transform, false);
        List = ListObject.AddComponent<Lumo2UIDraggableCircularPanel>();
        List.BasePositionTransfrom = items.Transform;
        List.ListAlgorithm = Lumo2UIDraggableCircularPanel.LIST_ALGORITHM.Limit;
        List.ViewSize = 300;
        List.ItemSize = 100;
        setup?.Invoke(List);
        ListObject.SetActive(true);
        List.OnEventDragStart = _ => Heard.Add("start");
        List.OnEventDragEnd = _ => Heard.Add("end");
        List.OnEventDragSucceed = _ => Heard.Add("succeed");
    }

    /// <summary>
    /// A circular list of 1,000 items on 6 item objects with every callback set, gliding toward its far end
    /// across item boundaries every frame, each index's name already made once.
    /// </summary>
    public static CircularRig Gliding()
    {
        var r = new CircularRig(cp => cp.ListAlgorithm = Lumo2UIDraggableCircularPanel.LIST_ALGORITHM.Circular, itemObjects: 6);
        var cp = r.List;
        cp.OnEventUpdateNextIndex = _ => r.NextIndexes++;
        cp.OnEventUpdateData = _ => r.Rebinds++;
        cp.OnEventReleaseData = _ => r.Rebinds++;
        cp.OnEventUpdateScroll = _ => r.Scrolls++;
        cp.OnEventDragStart = cp.OnEventDragEnd = cp.OnEventDragSucceed = cp.OnEventDragging = _ => r.Drags++;
        cp.OnScrollStartAndStop = _ => r.Drags++;
        cp.SetItemCount(1000, 0, true);
        for (var p = 0f; p < 100000f; p += 100f)
            cp.SetScroll(p, false);
        cp.SetScroll(0, true);
        cp.DragMomentum = 10000000f;
        cp.PlayDragAnimation();
        return r;
    }

    public int NextIndexes { get; set; }

    public int Rebinds { get; set; }

    public int Scrolls { get; set; }

    public int Drags { get; set; }

    public EventRig Rig { get; }

    public SceneObject ListObject { get; }

    public Lumo2UIDraggableCircularPanel List { get; }

    public List<string> Heard { get; } = [];

    public float Position => List.CurrentScrollPosition;

    public string Play(string script) => Rig.Play(script);

    /// <summary>Frames of nothing until the list stops moving and springing, at most a limit.</summary>
    public int Settle(int limit = 600)
    {
        var n = 0;
        while (n < limit && (List.IsMoving || List.SpringTargetPosition != Lumo2UIDraggableCircularPanel.NoSpringTarget))
        {
            Rig.Frame();
            n++;
        }
        return n;
    }

    public void Dispose() => Rig.Dispose();
}
