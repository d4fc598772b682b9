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
