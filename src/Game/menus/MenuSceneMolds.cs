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
    /// The top bar across the screen's top edge, on the equipped status-bar skin or, without one, on the bar's own
    /// face: the level badge with the level, the name over the experience bar, the four equipped items with their
    /// uses left, the total rank with its change, and both balances by their coins.
    /// </summary>
    public static TopFrame TopBar(SceneObject parent)
    {
        var o = Node(parent, "TopFrame", 0f, 320f);
        var frame = o.AddComponent<TopFrame>();
        var v = frame.view;
        v.DefaultSkinRoot = Frame(o, "DefaultSkin", 0f, 0f, 1280, 80, new Color(0.05f, 0.06f, 0.12f), 3, BuiltinAtlas.TopFrameFace).Owner;
        v.Skin = Sprite(o, "Skin", 0f, 0f, 1280, 80, 3);
        v.Skin.Owner.SetActive(false);
        v.DefaultIconAtlas = BuiltinAtlas.Widget();
        v.LevelIcon = Icon(o, "LevelIcon", -596f, 0f, 56, null);
        v.Level = Label(o, "Level", -596f, 0f, 56, 40, 24, 5);
        v.Nickname = Label(o, "Nickname", -440f, 10f, 240, 40, 28, 4);
        v.Exp = ExpBar(o, -550f, -22f, 220);
        (v.CharacterIcon, v.CharacterCountRoot, v.CharacterCount) = ItemSlot(o, "Character", -240f);
        (v.AddOnIcon, v.AddOnCountRoot, v.AddOnCount) = ItemSlot(o, "AddOn", -170f);
        (v.NoteIcon, v.NoteCountRoot, v.NoteCount) = ItemSlot(o, "Note", -100f);
        (v.SkinIcon, v.SkinCountRoot, v.SkinCount) = ItemSlot(o, "Skin", -30f);
        v.Rank = Label(o, "Rank", 110f, 10f, 160, 36, 24, 4);
        var change = Node(o, "RankChange", 110f, -20f);
        v.RankUpDown = Icon(change, "RankUpDown", -30f, 0f, 18, BuiltinAtlas.RankArrow, tinted: true);
        v.RankFluctuation = Label(change, "RankFluctuation", 20f, 0f, 80, 26, 18, 4);
        Icon(o, "VexIcon", 250f, 0f, 36, BuiltinAtlas.VexCoin);
        v.VexPoint = Label(o, "VexPoint", 330f, 0f, 130, 50, 26, 4);
        Icon(o, "OrbIcon", 440f, 0f, 36, BuiltinAtlas.OrbCoin);
        v.OrbPoint = Label(o, "OrbPoint", 520f, 0f, 130, 50, 26, 4);
        return frame;
    }

    // An icon of the common atlas; without the atlas there is nothing to show, and no box stands in for it.
    private static WidgetSprite Icon(SceneObject parent, string name, float x, float y, int size, string? sprite, bool tinted = false) =>
        BuiltinAtlas.Dress(MenuMoldKit.Sprite(parent, name, x, y, size, size, tinted ? Color.White : new Color(1f, 1f, 1f, 0f), 4), sprite, tinted: tinted);

    private static WidgetProgressBar ExpBar(SceneObject parent, float left, float y, int width)
    {
        var o = Node(parent, "Exp", left, y);
        var bar = o.AddComponent<WidgetProgressBar>();
        var back = Box(o, "Background", 0f, 0f, width, 8, new Color(0f, 0f, 0f, 0.5f), 4);
        back.Pivot = WidgetPivot.Left;
        var fill = Box(o, "Foreground", 0f, 0f, width, 8, new Color(0.16f, 0.82f, 0.92f), 5);
        fill.Pivot = WidgetPivot.Left;
        bar.Background = back;
        bar.Foreground = fill;
        bar.FullWidth = width;
        return bar;
    }

    // An equipped item's icon with its uses left on a small dark tag at its foot.
    private static (WidgetSprite Icon, SceneObject CountRoot, WidgetLabel Count) ItemSlot(SceneObject parent, string name, float x)
    {
        var icon = Icon(parent, name + "Icon", x, 4f, 52, null);
        var root = Frame(parent, name + "CountRoot", x, -24f, 52, 22, new Color(0f, 0f, 0f, 0.6f), 5, BuiltinAtlas.RowFrame, tinted: true).Owner;
        root.SetActive(false);
        var count = Label(root, "Count", 0f, 0f, 50, 20, 16, 6);
        return (icon, root, count);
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
