using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using static Kvw.CommonUi.MenuMoldKit;

namespace Kvw.Menus;

/// <summary>The pieces the menu scenes' built-in templates share: the top bar and the time pass's frame.</summary>
public static class MenuSceneMolds
{
    public static readonly Color RowFace = new(0.16f, 0.2f, 0.32f);

    /// <summary>
    /// The top bar across the screen's top edge with the player's name, level and balances, on the equipped status-bar
    /// skin or, without one, on the bar's own face.
    /// </summary>
    public static TopFrame TopBar(SceneObject parent)
    {
        var o = Node(parent, "TopFrame", 0f, 320f);
        var frame = o.AddComponent<TopFrame>();
        var v = frame.view;
        v.DefaultSkinRoot = Frame(o, "DefaultSkin", 0f, 0f, 1280, 80, new Color(0.05f, 0.06f, 0.12f), 3, BuiltinAtlas.TopFrameFace).Owner;
        v.Skin = Sprite(o, "Skin", 0f, 0f, 1280, 80, 3);
        v.Skin.Owner.SetActive(false);
        // Without the common atlas there is no icon to show, and no box stands in for it.
        v.LevelIcon = BuiltinAtlas.Dress(MenuMoldKit.Sprite(o, "LevelIcon", -230f, 0f, 56, 56, new Color(1f, 1f, 1f, 0f), 4));
        frame.view.Nickname = Label(o, "Nickname", -430f, 0f, 300, 50, 30, 4);
        frame.view.Level = Label(o, "Level", -230f, 0f, 100, 50, 26, 4);
        frame.view.VexPoint = Label(o, "VexPoint", 300f, 0f, 180, 50, 26, 4);
        frame.view.OrbPoint = Label(o, "OrbPoint", 500f, 0f, 180, 50, 26, 4);
        return frame;
    }

    /// <summary>The time pass's time left, shown only while the pass is active.</summary>
    public static FreePassTimeFrame TimeFrame(SceneObject page)
    {
        var o = Node(page, "FreePassTimeFrame", -480f, 250f);
        o.SetActive(false);
        var frame = o.AddComponent<FreePassTimeFrame>();
        frame.view.LeftTime = Label(o, "LeftTime", 0f, 0f, 280, 50, 28, 5);
        return frame;
    }

    public static WidgetSprite Sprite(SceneObject parent, string name, float x, float y, int width, int height, int depth)
    {
        var sprite = Node(parent, name, x, y).AddComponent<WidgetSprite>();
        sprite.Width = width;
        sprite.Height = height;
        sprite.Depth = depth;
        return sprite;
    }

    /// <summary>A touch area over a box that calls <paramref name="method"/> on <paramref name="target"/>'s object.</summary>
    public static void Clickable(SceneObject o, int width, int height, Component target, string method)
    {
        o.AddComponent<BoxCollider>().Size = new Vector3(width, height, 1f);
        var relay = o.AddComponent<MenuClickRelay>();
        relay.Target = target.Owner;
        relay.Method = method;
    }

    /// <summary>A clipped vertical recycled list of rows of <paramref name="rowHeight"/>, its top edge at <paramref name="top"/>.</summary>
    public static (UIReuseScrollView Scroll, UIReuseGrid Grid) ReuseList(SceneObject parent, string name, float x, float top, int width, int height, int rowHeight, int depth)
    {
        var holder = Node(parent, name, x, top);
        holder.SetActive(false);
        var panel = holder.AddComponent<WidgetPanel>();
        panel.Depth = depth;
        panel.Clipping = WidgetClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0f, -height / 2f, width, height);
        var scroll = holder.AddComponent<UIReuseScrollView>();
        scroll.movement = UIReuseScrollView.Movement.Vertical;
        var gridObject = Node(holder, "Grid", 0f, -rowHeight / 2f);
        var grid = gridObject.AddComponent<UIReuseGrid>();
        grid.m_ReuseScrollView = scroll;
        grid.m_cellWidth = width;
        grid.m_cellHeight = rowHeight;
        holder.SetActive(true);
        return (scroll, grid);
    }
}
