using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Menus;
using static Kvw.CommonUi.MenuMoldKit;

namespace Kvw.Shop;

/// <summary>The pieces of a shop's paged carousel template: the clipped row with its arc and fog planes, the dots, the held arrows.</summary>
public static class CarouselMold
{
    public const int CellHeight = 440;

    /// <summary>How far behind the scene's plane the centred page lies.</summary>
    public const float RestDepth = 2f;

    /// <summary>What a carousel's grid view is given.</summary>
    public sealed record Parts(UIReuseGrid Grid, UIReuseScrollView Scroll, SceneObject At, SceneObject R, SceneObject FogStart, SceneObject FogEnd, WidgetGrid Dots);

    /// <summary>A shop scene's top bar and, hidden until the time pass runs, its countdown frame.</summary>
    public static void Header(SceneObject root, out TopFrame topFrame, out FreePassTimeFrame freePassTimeFrame)
    {
        topFrame = MenuSceneMolds.TopBar(root);
        var time = Node(root, "FreePassTimeFrame", -480f, 250f);
        time.SetActive(false);
        freePassTimeFrame = time.AddComponent<FreePassTimeFrame>();
        freePassTimeFrame.view.LeftTime = Label(time, "LeftTime", 0f, 0f, 280, 50, 28, 5);
    }

    /// <summary>A horizontal recycled row of page cells, centred on a page when let go, and its dot grid below.</summary>
    public static Parts Build(SceneObject root, string name, int cellWidth)
    {
        var holder = Node(root, name, 0f, 10f);
        holder.SetActive(false);
        var panel = holder.AddComponent<WidgetPanel>();
        panel.Depth = 5;
        panel.Clipping = WidgetClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0f, 0f, 1160f, CellHeight);
        panel.ClipSoftness = new Vector2(40f, 0f);
        var scroll = holder.AddComponent<UIReuseScrollView>();
        scroll.movement = UIReuseScrollView.Movement.Horizontal;
        scroll.restrictWithinPanel = false;
        var gridObject = Node(holder, "Grid");
        var grid = gridObject.AddComponent<UIReuseGrid>();
        grid.m_ReuseScrollView = scroll;
        grid.m_cellWidth = cellWidth;
        grid.m_cellHeight = CellHeight;
        gridObject.AddComponent<UIReuseCenterOnChild>().nextPageThreshold = 80f;
        // The arc's centre lies far behind the row, so pages beside the centre sink back and fade.
        var at = Node(root, "ArcCentre", 0f, 10f);
        at.Transform.LocalPosition = new Vector3(0f, 10f, 3000f);
        // The centred page rests a little behind the scene's plane, so a popup on that plane takes the touches over it.
        var r = Node(root, "ArcRadius", 0f, 10f);
        r.Transform.LocalPosition = new Vector3(0f, 10f, RestDepth);
        var fogStart = Node(root, "FogStart", 0f, 10f);
        fogStart.Transform.LocalPosition = new Vector3(0f, 10f, RestDepth);
        var fogEnd = Node(root, "FogEnd", 0f, 10f);
        fogEnd.Transform.LocalPosition = new Vector3(0f, 10f, 400f);
        holder.SetActive(true);

        var dots = Node(root, "PageDots", 0f, -225f).AddComponent<WidgetGrid>();
        dots.CellWidth = 30f;
        dots.CellHeight = 30f;
        return new Parts(grid, scroll, at, r, fogStart, fogEnd, dots);
    }

    /// <summary>A page arrow: a tap moves one page, a long press repeats until released.</summary>
    public static void Hold(SceneObject root, string name, float x, Component config, string click, string longPress, string release, string caption)
    {
        var button = Button(root, name, x, -10f, 50, 120, 10, config, click, out var label);
        label.Text = caption;
        var relay = button.AddComponent<SongPageHoldRelay>();
        relay.Target = config.Owner;
        relay.LongPressMethod = longPress;
        relay.ReleaseMethod = release;
    }
}
