using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Game.Tests.uikit.input;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.drag;

/// <summary>
/// An event rig with a clipped draggable panel at the screen's centre whose local units are pixels: the
/// window is 200 x 200 around the panel's origin, so screen pixel (960 + x, 540 + y) is panel point (x, y)
/// until it scrolls. Content is a quad with a collider that hands its input to the panel.
/// </summary>
internal sealed class DragRig : IDisposable
{
    public DragRig(Action<Lumo2UIDraggablePanel>? setup = null, bool withPanel = true)
    {
        Rig = new EventRig();
        Ui = new SceneObject("ui");
        Ui.Transform.Position = EventRig.World(960, 540);
        Ui.Transform.LocalScale = new Vector3(EventRig.PixelToWorld, EventRig.PixelToWorld, 1);
        PanelObject = new SceneObject("scroll");
        PanelObject.SetActive(false);
        PanelObject.Transform.SetParent(Ui.Transform, false);
        if (withPanel)
        {
            Panel = PanelObject.AddComponent<Lumo2UIPanel>();
            Panel.clipping = Lumo2UIDrawCall.Clipping.HardClip;
            Panel.clipRange = new Vector4(0, 0, 200, 200);
        }
        Drag = PanelObject.AddComponent<Lumo2UIDraggablePanel>();
        setup?.Invoke(Drag);
    }

    private readonly List<SceneObject> pending = [];

    public EventRig Rig { get; }

    public SceneObject Ui { get; }

    public SceneObject PanelObject { get; }

    public Lumo2UIPanel? Panel { get; }

    public Lumo2UIDraggablePanel Drag { get; }

    public Vector3 Position => PanelObject.Transform.LocalPosition;

    public Vector4 Clip => Panel!.clipRange;

    /// <summary>A quad centred at a panel point, of a pixel size, that passes the event camera's messages to the panel.</summary>
    public QuadWidget Content(Vector2 centre, Vector2 size, string name = "content")
    {
        var q = UiScene.AddQuad(PanelObject.Transform, UiScene.NewMaterial(name), centre, size, name: name);
        // Colliders are measured from active widgets: those made before the start get theirs then.
        if (PanelObject.ActiveInHierarchy)
            Lumo2Tools.AddWidgetCollider(q.Owner);
        else
            pending.Add(q.Owner);
        q.Owner.AddComponent<Lumo2UIDragPanelContents>().draggablePanel = Drag;
        return q;
    }

    /// <summary>A bar of a track and thumb outside the window; only its value and alpha matter here.</summary>
    public Lumo2UIScrollBar Bar(string name)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(Ui.Transform, false);
        go.Transform.LocalPosition = new Vector3(600, 0, 0);
        var bar = go.AddComponent<Lumo2UIScrollBar>();
        bar.background = Sprite(name + " track", go);
        bar.foreground = Sprite(name + " thumb", go);
        return bar;
    }

    private static Lumo2UISprite Sprite(string name, SceneObject parent)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalScale = new Vector3(20, 200, 1);
        return go.AddComponent<Lumo2UISprite>();
    }

    /// <summary>Wakes the panel (first position recorded with its content in place) and runs a frame.</summary>
    public DragRig Start()
    {
        PanelObject.SetActive(true);
        foreach (var go in pending)
            Lumo2Tools.AddWidgetCollider(go);
        pending.Clear();
        Rig.Frame();
        return this;
    }

    public string Play(string script) => Rig.Play(script);

    public void Dispose() => Rig.Dispose();
}
