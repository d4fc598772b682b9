using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Menus;
using static Kvw.CommonUi.MenuMoldKit;

namespace Kvw.Shop;

/// <summary>The built-in templates of the download manager, its page cell, song slot and page dot, in screen pixels.</summary>
public static class DLCManager2SceneMolds
{
    public const string ScenePath = "Molds/Scenes/DLCManager2Scene/DLCManager2Scene";
    public const int CellWidth = 1100;
    public const int SlotWidth = 320;
    public const int SlotHeight = 130;

    private static readonly Color SlotFace = new(0.16f, 0.2f, 0.32f);
    private static readonly Color CoverFace = new(0.35f, 0.4f, 0.55f);
    private static readonly Color TickFace = new(0.2f, 0.75f, 0.3f);
    private static readonly Color DotOff = new(0.35f, 0.35f, 0.45f);

    public static void RegisterMissing()
    {
        Register(ScenePath, BuildScene);
        Register(DLCSlotGroup.MoldPath, BuildCell);
        Register(DLCNaviSlot.MoldPath, BuildDot);
    }

    private static SceneObject BuildScene()
    {
        var root = new SceneObject("DLCManager2Scene");
        var config = root.AddComponent<DLCManager2SceneConfig>();
        root.AddComponent<WidgetPanel>();
        Box(root, "Backdrop", 0f, 0f, 1280, 720, Backdrop, 0);
        config.topFrame = Node(root, "TopFrame", 0f, 320f).AddComponent<TopFrame>();
        Carousel(root, config.view.DLCSlotGridView);
        Hold(root, "PrevButton", -610f, config, nameof(DLCManager2SceneConfig.OnClickPrevDLCSlotGroup),
            nameof(DLCManager2SceneConfig.OnLongClickPrevDLCSlotGroup), nameof(DLCManager2SceneConfig.OnReleasePrevDLCSlotGroup), "<");
        Hold(root, "NextButton", 610f, config, nameof(DLCManager2SceneConfig.OnClickNextDLCSlotGroup),
            nameof(DLCManager2SceneConfig.OnLongClickNextDLCSlotGroup), nameof(DLCManager2SceneConfig.OnReleaseNextDLCSlotGroup), ">");

        var bar = Node(root, "DeleteDLC", 0f, -300f);
        Box(bar, "Backdrop", 0f, 0f, 1280, 110, new Color(0.1f, 0.12f, 0.2f), 20);
        config.view.DeleteDLCView.SongCount = Label(bar, "SongCount", -420f, 0f, 300, 50, 28, 21);
        var all = Button(bar, "AllCheckButton", -120f, 0f, 200, 80, 21, config, nameof(DLCManager2SceneConfig.OnClickAllCheck), out var allLabel);
        allLabel.Text = "PAGE";
        var mark = Box(all, "AllCheck", -80f, 0f, 24, 24, TickFace, 24).Owner;
        mark.SetActive(false);
        config.view.AllCheck = mark;
        var delete = Button(bar, "DeleteButton", 200f, 0f, 260, 80, 21, config, nameof(DLCManager2SceneConfig.OnClickDelete), out var deleteLabel);
        deleteLabel.Text = "DELETE";
        deleteLabel.Depth = 24;
        var look = delete.AddComponent<QL2ButtonDirection>();
        look.enabled = Box(delete, "Enabled", 0f, 0f, 260, 80, ButtonFace, 22).Owner;
        look.disabled = Box(delete, "Disabled", 0f, 0f, 260, 80, new Color(0.3f, 0.3f, 0.3f), 22).Owner;
        look.disabled.SetActive(false);
        config.view.DeleteDLCView.DeleteButton = look;
        return root;
    }

    private static void Hold(SceneObject root, string name, float x, Component config, string click, string longPress, string release, string caption)
    {
        var button = Button(root, name, x, -10f, 50, 120, 10, config, click, out var label);
        label.Text = caption;
        var relay = button.AddComponent<SongPageHoldRelay>();
        relay.Target = config.Owner;
        relay.LongPressMethod = longPress;
        relay.ReleaseMethod = release;
    }

    private static void Carousel(SceneObject root, DLCSlotGridView g)
    {
        var holder = Node(root, "DLCSlotGrid", 0f, 10f);
        holder.SetActive(false);
        var panel = holder.AddComponent<WidgetPanel>();
        panel.Depth = 5;
        panel.Clipping = WidgetClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0f, 0f, 1160f, 440f);
        panel.ClipSoftness = new Vector2(40f, 0f);
        var scroll = holder.AddComponent<UIReuseScrollView>();
        scroll.movement = UIReuseScrollView.Movement.Horizontal;
        scroll.restrictWithinPanel = false;
        var gridObject = Node(holder, "Grid");
        var grid = gridObject.AddComponent<UIReuseGrid>();
        grid.m_ReuseScrollView = scroll;
        grid.m_cellWidth = CellWidth;
        grid.m_cellHeight = 440;
        gridObject.AddComponent<UIReuseCenterOnChild>().nextPageThreshold = 80f;
        g.DLCSlotGrid = grid;
        g.DLCSlotScrollView = scroll;
        // The arc's centre lies far behind the row, so pages beside the centre sink back and fade.
        g.At = Node(root, "ArcCentre", 0f, 10f);
        g.At.Transform.LocalPosition = new Vector3(0f, 10f, 3000f);
        g.R = Node(root, "ArcRadius", 0f, 10f);
        g.FogStart = Node(root, "FogStart", 0f, 10f);
        g.FogEnd = Node(root, "FogEnd", 0f, 10f);
        g.FogEnd.Transform.LocalPosition = new Vector3(0f, 10f, 400f);
        holder.SetActive(true);

        var dotGrid = Node(root, "PageDots", 0f, -225f).AddComponent<WidgetGrid>();
        dotGrid.CellWidth = 30f;
        dotGrid.CellHeight = 30f;
        g.DLCNaviSlotGrid = dotGrid;
    }

    private static SceneObject BuildCell()
    {
        var root = new SceneObject("DLCSlotGroup");
        var group = root.AddComponent<DLCSlotGroup>();
        var slots = new DLCSlot[9];
        for (var i = 0; i < slots.Length; i++)
        {
            var x = ((i % 3) - 1) * (SlotWidth + 20f);
            var y = (1 - (i / 3)) * (SlotHeight + 12f);
            slots[i] = BuildSlot(root, i, x, y);
        }
        group.slotList = slots;
        return root;
    }

    private static DLCSlot BuildSlot(SceneObject parent, int i, float x, float y)
    {
        var o = Node(parent, "Slot" + i, x, y);
        var face = o.AddComponent<WidgetTexture>();
        face.Width = SlotWidth;
        face.Height = SlotHeight;
        face.Color = SlotFace;
        face.Depth = 1;
        o.AddComponent<BoxCollider>().Size = new Vector3(SlotWidth, SlotHeight, 1f);
        o.AddComponent<UIReuseDragScrollView>();
        var slot = o.AddComponent<DLCSlot>();
        var v = slot.view;
        v.Eyecatch = Sprite(o, "Eyecatch", -95f, 0f, 110, 110, CoverFace, 2);
        v.SongName = Label(o, "SongName", 60f, 25f, 190, 36, 24, 3);
        v.ComposerName = Label(o, "ComposerName", 60f, -10f, 190, 26, 18, 3);
        Box(o, "CheckBoxBG", 135f, 40f, 34, 34, Color.White, 7);
        v.Check = Box(o, "Check", 135f, 40f, 22, 22, TickFace, 8).Owner;
        v.Check.SetActive(false);
        return slot;
    }

    private static SceneObject BuildDot()
    {
        var root = new SceneObject("DLCNaviSlot");
        var dot = root.AddComponent<DLCNaviSlot>();
        var face = root.AddComponent<WidgetTexture>();
        face.Width = 16;
        face.Height = 16;
        face.Color = DotOff;
        face.Depth = 10;
        dot.view.On = Box(root, "On", 0f, 0f, 16, 16, Color.White, 11).Owner;
        dot.view.On.SetActive(false);
        return root;
    }
}
