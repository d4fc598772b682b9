/*
 * Builds the music shop's object trees in code. RegisterMissing, called by the scene's
 * constructor, ties each mold path to a build method, and each of those creates the widgets and
 * stores them in the fields of the component that will drive them. BuildScene wires the config,
 * carousel and cart bar, BuildCell makes a page with its song slots, and BuildDot makes one page
 * dot. A widget not stored in its view field here is skipped or missed by the logic later.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Menus;
using static Kvw.CommonUi.MenuMoldKit;

namespace Kvw.Shop;

/// <summary>The built-in templates of the music shop, its page cell, song slot and page dot, in screen pixels.</summary>
public static class MusicShop2SceneMolds
{
    public const string ScenePath = "Molds/Scenes/MusicShop2Scene/MusicShop2Scene";
    public const int CellWidth = 1100;

    private static readonly Color TickFace = SongPageCellMold.TickFace;
    private static readonly Color NewFace = new(0.85f, 0.15f, 0.2f);
    private static readonly Color LineFace = new(0.95f, 0.7f, 0.2f);

    public static void RegisterMissing()
    {
        Register(ScenePath, BuildScene);
        Register(ShopSongSlotGroup.MoldPath, BuildCell);
        Register(ShopSongNaviSlot.MoldPath, BuildDot);
    }

    private static SceneObject BuildScene()
    {
        var root = new SceneObject("MusicShop2Scene");
        // Added before the widgets, since the header fills its fields and the buttons take it as
        // their target.
        var config = root.AddComponent<MusicShop2SceneConfig>();
        root.AddComponent<WidgetPanel>();
        Box(root, "Backdrop", 0f, 0f, 1280, 720, Backdrop, 0);
        CarouselMold.Header(root, out config.topFrame, out config.freePassTimeFrame);

        // The view's own object, so what is stored through g lands in config.view.
        var g = config.view.ShopSongSlotGridView;
        var parts = CarouselMold.Build(root, "ShopSongSlotGrid", CellWidth);
        (g.ShopSongSlotGrid, g.ShopSongSlotScrollView, g.ShopSongNaviSlotGrid) = (parts.Grid, parts.Scroll, parts.Dots);
        (g.At, g.R, g.FogStart, g.FogEnd) = (parts.At, parts.R, parts.FogStart, parts.FogEnd);
        // Each arrow gets a click, a hold and a release handler by name. The release handler ends
        // the repeat the hold began, so the two belong together; nameof keeps the names right when
        // a method is renamed.
        CarouselMold.Hold(root, "PrevButton", -610f, config, nameof(MusicShop2SceneConfig.OnClickPrevShopSlotSongGroup),
            nameof(MusicShop2SceneConfig.OnLongClickPrevShopSlotSongGroup), nameof(MusicShop2SceneConfig.OnReleasePrevShopSlotSongGroup), "<");
        CarouselMold.Hold(root, "NextButton", 610f, config, nameof(MusicShop2SceneConfig.OnClickNextShopSlotSongGroup),
            nameof(MusicShop2SceneConfig.OnLongClickNextShopSlotSongGroup), nameof(MusicShop2SceneConfig.OnReleaseNextShopSlotSongGroup), ">");

        // Offsets count from the screen's centre: at −300 and 110 high, the bar spans −355 to
        // −245, just above the bottom edge at −360.
        var bar = Node(root, "Calculator", 0f, -300f);
        Frame(bar, "Backdrop", 0f, 0f, 1280, 110, new Color(0.1f, 0.12f, 0.2f), 20, BuiltinAtlas.PanelFrame);
        var calculator = bar.AddComponent<CalculatorView>();
        calculator.SongCount = Label(bar, "SongCount", -500f, 0f, 200, 50, 26, 21);
        calculator.BasePrice = Label(bar, "BasePrice", -310f, 0f, 170, 50, 26, 21);
        calculator.DiscountPrice = Label(bar, "DiscountPrice", -140f, 0f, 170, 50, 26, 21);
        calculator.Price = Label(bar, "Price", 40f, 0f, 180, 50, 30, 21);
        config.view.CalculatorView = calculator;
        var all = Button(bar, "AllCheckButton", 260f, 0f, 200, 80, 21, config, nameof(MusicShop2SceneConfig.OnClickAllCheck), out var allLabel);
        allLabel.Text = "PAGE";
        var mark = Box(all, "AllCheck", -80f, 0f, 24, 24, TickFace, 24).Owner;
        // Starts hidden; ApplyAllCheck turns it on once the centred page is ticked whole.
        mark.SetActive(false);
        config.view.AllCheck = mark;
        var buy = Button(bar, "BuyButton", 500f, 0f, 220, 80, 21, config, nameof(MusicShop2SceneConfig.OnClickBuy), out var buyLabel);
        buyLabel.Text = "BUY";
        return root;
    }

    private static SceneObject BuildCell()
    {
        // Cell takes BuildSlot as a callback and gives back the slots made, which the page
        // component needs to fill in its songs.
        var root = SongPageCellMold.Cell("ShopSongSlotGroup", BuildSlot, out var slots);
        root.AddComponent<ShopSongSlotGroup>().slotList = slots;
        return root;
    }

    private static ShopSongSlot BuildSlot(SceneObject o)
    {
        var slot = o.AddComponent<ShopSongSlot>();
        var v = slot.view;
        SongPageCellMold.SongFace(o, out v.Eyecatch, out v.SongName, out v.ComposerName, out v.Check);
        v.New = BuiltinAtlas.Dress(Sprite(o, "New", -130f, 45f, 40, 20, NewFace, 6), PlaySongSlotView.NewSprite).Owner;
        // Both badges start hidden, so a slot without data shows neither.
        v.New.SetActive(false);
        v.Has4Line = BuiltinAtlas.Dress(Sprite(o, "Has4Line", 135f, 0f, 30, 30, LineFace, 6), BuiltinAtlas.FourLinesMark).Owner;
        v.Has4Line.SetActive(false);
        return slot;
    }

    private static SceneObject BuildDot()
    {
        // The lit part of the dot goes to the slot's view, through which the current page is
        // marked.
        var root = Dot("ShopSongNaviSlot", out var on);
        root.AddComponent<ShopSongNaviSlot>().view.On = on;
        return root;
    }
}
