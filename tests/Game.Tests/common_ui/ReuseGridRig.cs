using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;

namespace Kvw.Game.Tests.common_ui;

/// <summary>A scroll view that lets tests read its pending wheel amount and whether it moves.</summary>
public sealed class ProbeScrollView : UIReuseScrollView
{
    public float PendingScroll => mScroll;

    public bool Moving => mShouldMove;

    public int DragId => mDragID;
}

/// <summary>A cell view that counts what the grid asks of it and allocates nothing doing so.</summary>
public sealed class CountingCell : UIReuseScrollViewCell
{
    public IReuseCellData? Shown;
    public int Binds;
    public int Finishes;

    public override int Index => Shown?.Index ?? -1;

    public override void UpdateData(IReuseCellData? CellData)
    {
        Shown = CellData;
        Binds++;
    }

    public override void OnDragFinished(IReuseCellData? CellData) => Finishes++;
}

/// <summary>
/// A recycled list on a 1280 × 720 screen whose event camera maps one pixel to one world unit (the screen
/// centre is the origin): a soft-clipped panel with the scroll view at the origin, the grid below it, and
/// cell views of 100 × 100 with a collider and a drag forwarder. Vertical: the clip region is 600 × 450
/// with its top edge at y = 0 and the grid at y = −50, so item i spans −100 i − 100 .. −100 i. Horizontal:
/// the region is 500 × 200 about the origin and item i is centred at x = 100 i.
/// </summary>
public sealed class ReuseGridRig : IDisposable
{
    public const int Layer = 8;

    public ReuseGridRig(
        bool horizontal = false,
        int items = 50,
        Action<ProbeScrollView>? configure = null,
        Action<UIReuseGrid>? configureGrid = null,
        Func<int, SceneObject?>? factory = null,
        bool init = true)
    {
        Host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var cameraObject = new SceneObject("UI Camera") { Layer = Layer };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 360;
        camera.CullingMask = 1 << Layer;
        cameraObject.AddComponent<WidgetEventCamera>();

        var panelObject = new SceneObject("Scroll") { Layer = Layer };
        panelObject.SetActive(false);
        Panel = panelObject.AddComponent<WidgetPanel>();
        Panel.Clipping = WidgetClipping.SoftClip;
        Panel.BaseClipRegion = horizontal ? new Vector4(0, 0, 500, 200) : new Vector4(0, -225, 600, 450);
        Scroll = panelObject.AddComponent<ProbeScrollView>();
        Scroll.movement = horizontal ? UIReuseScrollView.Movement.Horizontal : UIReuseScrollView.Movement.Vertical;
        configure?.Invoke(Scroll);

        var gridObject = new SceneObject("Grid") { Layer = Layer };
        gridObject.Transform.SetParent(panelObject.Transform, false);
        gridObject.Transform.LocalPosition = horizontal ? Vector3.Zero : new Vector3(0, -50, 0);
        Grid = gridObject.AddComponent<UIReuseGrid>();
        Grid.m_ReuseScrollView = Scroll;
        Grid.m_cellWidth = 100;
        Grid.m_cellHeight = 100;
        configureGrid?.Invoke(Grid);
        panelObject.SetActive(true);

        this.factory = factory ?? (_ => Cell());
        if (!init)
            return;
        Grid.InitData(MakeCell);
        for (var i = 0; i < items; i++)
            Grid.AddItem(new ItemCellData { Index = i, ImgName = "song" }, false);
        Grid.UpdateAllCellData();
    }

    private readonly Func<int, SceneObject?> factory;
    private int made;

    public HeadlessHost Host { get; }

    public WidgetPanel Panel { get; }

    public ProbeScrollView Scroll { get; }

    public UIReuseGrid Grid { get; }

    public float ScrollX => Scroll.Transform.LocalPosition.X;

    public float ScrollY => Scroll.Transform.LocalPosition.Y;

    public SceneObject? MakeCell() => factory(made++);

    /// <summary>A plain cell view: a counting cell with a collider, a drag forwarder and a label below it.</summary>
    public static SceneObject Cell(Action<SceneObject>? extra = null)
    {
        var o = new SceneObject("cell");
        o.AddComponent<CountingCell>();
        o.AddComponent<BoxCollider>().Size = new Vector3(100, 100, 0);
        o.AddComponent<UIReuseDragScrollView>();
        var label = new SceneObject("label");
        label.Transform.SetParent(o.Transform, false);
        extra?.Invoke(o);
        return o;
    }

    public CountingCell Slot(int j) => (CountingCell)Grid.m_cellList[j];

    /// <summary>Scrolls the content so that the view starts d units into the list along the axis.</summary>
    public void ScrollTo(float d)
    {
        if (Scroll.movement == UIReuseScrollView.Movement.Horizontal)
        {
            Scroll.Transform.LocalPosition = new Vector3(-d, 0, 0);
            Panel.ClipOffset = new Vector2(d, 0);
        }
        else
        {
            Scroll.Transform.LocalPosition = new Vector3(0, d, 0);
            Panel.ClipOffset = new Vector2(0, -d);
        }
    }

    public void Press(float x, float y)
    {
        TouchScreen.Current.Press(0, x + 640, y + 360);
        Host.RunFrame();
    }

    public void MoveTo(float x, float y)
    {
        TouchScreen.Current.Move(0, x + 640, y + 360);
        Host.RunFrame();
    }

    public void Release()
    {
        TouchScreen.Current.Release(0);
        Host.RunFrame();
    }

    /// <summary>Frames until the spring on the panel stops, at most a limit.</summary>
    public void RunUntilSpringStops(int limit = 2000)
    {
        for (var i = 0; i < limit; i++)
        {
            var sp = Scroll.GetComponent<UIReuseSpringPanel>();
            if (sp == null || !sp.Enabled)
                return;
            Host.RunFrame();
        }
        throw new InvalidOperationException("The spring did not stop.");
    }

    public void Dispose() => Host.Dispose();
}
