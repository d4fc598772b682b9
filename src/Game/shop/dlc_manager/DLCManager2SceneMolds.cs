/*
 * Builds the download manager's templates in code: the scene, the page cell and the page dot.
 * RegisterMissing, called from the DLCManager2Scene constructor, ties a builder to each template
 * path. BuildScene stores the widgets it creates in the config and its view, where the scene logic
 * expects them, and BuildCell fills a page with slots through BuildSlot. The depth numbers set
 * what is drawn in front, the higher over the lower.
 */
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

    private static readonly Color TickFace = SongPageCellMold.TickFace;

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
        config.topFrame = MenuSceneMolds.TopBar(root);
        Carousel(root, config.view.DLCSlotGridView);
        // Click, long press and release are bound by method name; nameof makes a rename in the
        // config show up here at compile time.
        CarouselMold.Hold(root, "PrevButton", -610f, config, nameof(DLCManager2SceneConfig.OnClickPrevDLCSlotGroup),
            nameof(DLCManager2SceneConfig.OnLongClickPrevDLCSlotGroup), nameof(DLCManager2SceneConfig.OnReleasePrevDLCSlotGroup), "<");
        CarouselMold.Hold(root, "NextButton", 610f, config, nameof(DLCManager2SceneConfig.OnClickNextDLCSlotGroup),
            nameof(DLCManager2SceneConfig.OnLongClickNextDLCSlotGroup), nameof(DLCManager2SceneConfig.OnReleaseNextDLCSlotGroup), ">");

        var bar = Node(root, "DeleteDLC", 0f, -300f);
        Box(bar, "Backdrop", 0f, 0f, 1280, 110, new Color(0.1f, 0.12f, 0.2f), 20);
        config.view.DeleteDLCView.SongCount = Label(bar, "SongCount", -420f, 0f, 300, 50, 28, 21);
        var all = Button(bar, "AllCheckButton", -120f, 0f, 200, 80, 21, config, nameof(DLCManager2SceneConfig.OnClickAllCheck), out var allLabel);
        allLabel.Text = "PAGE";
        var mark = Box(all, "AllCheck", -80f, 0f, 24, 24, TickFace, 24).Owner;
        // Hidden at first because no page is ticked yet; the config switches it as ticks and pages
        // change.
        mark.SetActive(false);
        config.view.AllCheck = mark;
        var delete = Button(bar, "DeleteButton", 200f, 0f, 260, 80, 21, config, nameof(DLCManager2SceneConfig.OnClickDelete), out var deleteLabel);
        deleteLabel.Text = "DELETE";
        // Puts the caption in front of the two button faces below, which lie at depth 22.
        deleteLabel.Depth = 24;
        // The two faces share one place and size, so one of them must be hidden at any time; the
        // disabled one starts hidden. ApplyBucketList later switches the button by the number of
        // ticks.
        var look = delete.AddComponent<QL2ButtonDirection>();
        look.enabled = Frame(delete, "Enabled", 0f, 0f, 260, 80, ButtonFace, 22, BuiltinAtlas.ButtonFace).Owner;
        look.disabled = Frame(delete, "Disabled", 0f, 0f, 260, 80, new Color(0.3f, 0.3f, 0.3f), 22, BuiltinAtlas.OffButtonFace).Owner;
        look.disabled.SetActive(false);
        config.view.DeleteDLCView.DeleteButton = look;
        return root;
    }

    private static void Carousel(SceneObject root, DLCSlotGridView g)
    {
        // The parts are copied into the view because it needs the grid to show pages and the four
        // markers to bend new cells.
        var parts = CarouselMold.Build(root, "DLCSlotGrid", CellWidth);
        (g.DLCSlotGrid, g.DLCSlotScrollView, g.DLCNaviSlotGrid) = (parts.Grid, parts.Scroll, parts.Dots);
        (g.At, g.R, g.FogStart, g.FogEnd) = (parts.At, parts.R, parts.FogStart, parts.FogEnd);
    }

    private static SceneObject BuildCell()
    {
        var root = SongPageCellMold.Cell("DLCSlotGroup", BuildSlot, out var slots);
        // DLCSlotGroup hands these slots to FillCell together with the page's songs, so the cell
        // must carry them before it gets data.
        root.AddComponent<DLCSlotGroup>().slotList = slots;
        return root;
    }

    private static DLCSlot BuildSlot(SceneObject o)
    {
        var slot = o.AddComponent<DLCSlot>();
        var v = slot.view;
        // The out arguments write straight into the slot's view, so the slot can show a song
        // without searching its children.
        SongPageCellMold.SongFace(o, out v.Eyecatch, out v.SongName, out v.ComposerName, out v.Check);
        return slot;
    }

    private static SceneObject BuildDot()
    {
        var root = Dot("DLCNaviSlot", out var on);
        root.AddComponent<DLCNaviSlot>().view.On = on;
        return root;
    }
}
