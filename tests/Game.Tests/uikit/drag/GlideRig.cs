using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.drag;

/// <summary>
/// A clipped draggable panel, 200 x 200, whose local units are pixels, on a host of its own: either a
/// column of 200 quads with both scroll bars, kept gliding past its top edge against a running spring, or
/// a draggable widget list of 500 labels.
/// </summary>
public sealed class GlideRig : IDisposable
{
    private static readonly Vector3 Push = new(0, -0.01f, 0);

    public GlideRig(int quads = 0, int labels = 0)
    {
        Host = new HeadlessHost();
        Screen.SetSize(1920, 1080);
        Lumo2Screen.UpdateResolution(1920, 1080);
        LumoPosition.Setup(0, 0);
        var ui = new SceneObject("ui");
        ui.Transform.LocalScale = new Vector3(2f / 1080, 2f / 1080, 1);
        var camera = new SceneObject("camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 1;
        PanelObject = new SceneObject("scroll");
        PanelObject.SetActive(false);
        PanelObject.Transform.SetParent(ui.Transform, false);
        Panel = PanelObject.AddComponent<Lumo2UIPanel>();
        Panel.clipping = Lumo2UIDrawCall.Clipping.HardClip;
        Panel.clipRange = new Vector4(0, 0, 200, 200);
        Drag = PanelObject.AddComponent<Lumo2UIDraggablePanel>();
        Drag.showScrollBars = Lumo2UIDraggablePanel.ShowCondition.OnlyIfNeeded;
        var mat = UiScene.NewMaterial("rows");
        for (var i = 0; i < quads; i++)
            UiScene.AddQuad(PanelObject.Transform, mat, new Vector2(0, 90 - (i * 20)), new Vector2(180, 20), name: "row" + i);
        if (quads > 0)
        {
            Drag.verticalScrollBar = Bar(ui.Transform, mat, "v", new Vector3(20, 200, 1));
            Drag.horizontalScrollBar = Bar(ui.Transform, mat, "h", new Vector3(200, 20, 1));
        }
        if (labels > 0)
        {
            var sorterObject = new SceneObject("sorter");
            sorterObject.Transform.SetParent(ui.Transform, false);
            Sorter = sorterObject.AddComponent<Lumo2UIWidgetListSorter>();
            Sorter.IsDynamic = true;
            var mold = new SceneObject("mold");
            mold.Transform.LocalScale = new Vector3(180, 20, 1);
            var label = mold.AddComponent<Lumo2UILabel>();
            var texts = new string[labels];
            for (var i = 0; i < labels; i++)
                texts[i] = "line " + i;
            Sorter.SetTexts(texts, Vector3.Zero, label);
            mold.SetActive(false);
            var listObject = new SceneObject("list");
            listObject.SetActive(false);
            List = listObject.AddComponent<Lumo2UIDraggableWidgetList>();
            List.DragPanel = Drag;
            List.ListSorter = Sorter;
            PanelObject.SetActive(true);
            listObject.SetActive(true);
        }
        PanelObject.SetActive(true);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public SceneObject PanelObject { get; }

    public Lumo2UIPanel Panel { get; }

    public Lumo2UIDraggablePanel Drag { get; }

    public Lumo2UIWidgetListSorter? Sorter { get; }

    public Lumo2UIDraggableWidgetList? List { get; }

    public Lumo2SpringPanel? Spring => PanelObject.GetComponent<Lumo2SpringPanel>();

    /// <summary>A frame of the column pushed on past its top edge, so it glides and the spring pulls it back.</summary>
    public void Glide()
    {
        Drag.currentMomentum = Push;
        Host.RunFrame();
    }

    /// <summary>A frame of the list moved by a step, so the visible labels change now and then.</summary>
    public void Scroll(int frame)
    {
        Drag.MoveRelative(new Vector3(0, (frame & 64) == 0 ? 5 : -5, 0));
        Host.RunFrame();
    }

    /// <summary>The panel's own per-frame work of a gliding frame, outside the host's frame: panel step, spring step, bars.</summary>
    public void GlideSteps()
    {
        Drag.currentMomentum = Push;
        Drag.LateStep();
        Spring!.Step();
        Drag.verticalScrollBar!.ForceUpdate();
        Drag.horizontalScrollBar!.ForceUpdate();
    }

    /// <summary>The list's visibility pass after a step of scrolling, outside the host's frame.</summary>
    public void VisibilityPass(int frame)
    {
        Drag.MoveRelative(new Vector3(0, (frame & 64) == 0 ? 5 : -5, 0));
        List!.UpdateVisibility();
    }

    public void Dispose() => Host.Dispose();

    private static Lumo2UIScrollBar Bar(Transform parent, Material mat, string name, Vector3 scale)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(400, 0, 0);
        var bar = go.AddComponent<Lumo2UIScrollBar>();
        bar.background = Sprite(go.Transform, name + " track", scale);
        bar.foreground = Sprite(go.Transform, name + " thumb", scale * 0.5f);
        bar.direction = scale.X > scale.Y ? Lumo2UIScrollBar.Direction.Horizontal : Lumo2UIScrollBar.Direction.Vertical;
        return bar;
    }

    private static Lumo2UISprite Sprite(Transform parent, string name, Vector3 scale)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalScale = scale;
        return go.AddComponent<Lumo2UISprite>();
    }
}
