/*
 * Builds the item shop's scene and its list slot in code. RegisterMissing ties the two builders to
 * their template paths. BuildScene lays out the header, the four filter tabs, the scrolling item
 * grid, the detail panel and the terms button, and stores the widgets in the config and its view
 * for the scene logic to use. BuildSlot makes one grid entry, with its marks and lock cover hidden
 * until they are switched on. Depth numbers decide the drawing order, the higher in front.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Menus;
using static Kvw.CommonUi.MenuMoldKit;

namespace Kvw.Shop;

/// <summary>The built-in templates of the item shop and its slot, in screen pixels.</summary>
public static class Shop2SceneMolds
{
    public const string ScenePath = "Molds/Scenes/Shop2Scene/Shop2Scene";

    /// <summary>The filter toggles' group: one tab is always on, and a tap on it keeps it on.</summary>
    public const int FilterGroup = 22;

    /// <summary>
    /// The grid step, face, collider, selection frame and lock cover follow these two sizes; the
    /// icon, price and marks sit at fixed offsets and must be moved by hand after a change.
    /// </summary>
    private const int SlotWidth = 160;
    private const int SlotHeight = 140;
    private static readonly Color SlotFace = new(0.16f, 0.2f, 0.32f);
    private static readonly Color SelectFace = new(0.95f, 0.8f, 0.2f);
    private static readonly Color MarkFace = new(0.85f, 0.15f, 0.2f);

    public static void RegisterMissing()
    {
        Register(ScenePath, BuildScene);
        Register(ShopItemSlot.MoldPath, BuildSlot);
    }

    private static SceneObject BuildScene()
    {
        var root = new SceneObject("Shop2Scene");
        var config = root.AddComponent<Shop2SceneConfig>();
        root.AddComponent<WidgetPanel>();
        Box(root, "Backdrop", 0f, 0f, 1280, 720, Backdrop, 0);
        CarouselMold.Header(root, out config.topFrame, out config.freePassTimeFrame);

        var f = config.view.ShopFilter;
        // The tabs are 160 wide and placed 170 apart, which leaves a gap of 10 between neighbours.
        f.Vex = Tab(root, "Vex", -520f, "VEX");
        f.Orb = Tab(root, "Orb", -350f, "ORB");
        f.Partner = Tab(root, "Partner", -180f, "PARTNER");
        f.NoteSkin = Tab(root, "NoteSkin", -10f, "SKIN");

        var holder = Node(root, "ShopItemSlotScrollView", -265f, -70f);
        var panel = holder.AddComponent<WidgetPanel>();
        panel.Depth = 5;
        panel.Clipping = WidgetClipping.SoftClip;
        // The width must hold a full row: four columns of 160 + 10 take 680 of the 700.
        panel.BaseClipRegion = new Vector4(0f, 0f, 700f, 460f);
        var scroll = holder.AddComponent<WidgetScrollView>();
        scroll.Movement = WidgetScrollMovement.Vertical;
        config.view.ShopItemSlotScrollView = scroll;
        // The offset centres the row in the clip area: with the first cell at -255 and steps of
        // 170, the columns stand at -255, -85, 85 and 255.
        var grid = Node(holder, "ShopItemSlotGrid", -255f, 155f).AddComponent<WidgetGrid>();
        grid.CellWidth = SlotWidth + 10;
        grid.CellHeight = SlotHeight + 10;
        grid.MaxPerLine = 4;
        config.view.ShopItemSlotGrid = grid;

        config.view.ItemInfomation = Information(root, config);
        var term = Button(root, "Term", -265f, -320f, 360, 50, 10, config, nameof(Shop2SceneConfig.OnClickTerm), out var termText);
        termText.Text = "TERMS";
        // Starts hidden; the view keeps the reference so that it can be shown later.
        term.SetActive(false);
        config.view.Term = term;
        return root;
    }

    private static WidgetToggle Tab(SceneObject root, string name, float x, string caption)
    {
        // No click handler is given here, unlike the other buttons; the toggle added below carries
        // the tab's state.
        var button = Button(root, name, x, 220f, 160, 60, 10, BuiltinAtlas.TabFace, out var label);
        label.Text = caption;
        var toggle = button.Owner.AddComponent<WidgetToggle>();
        // Sharing one group number is what makes the four tabs exclude one another.
        toggle.Group = FilterGroup;
        // A strip 8 high, centred 26 below the middle, ends at -30, flush with the lower edge of
        // the 60 high button.
        toggle.ActiveSprite = Box(button.Owner, "On", 0f, -26f, 150, 8, SelectFace, 12);
        return toggle;
    }

    private static ItemInfomationView Information(SceneObject root, Shop2SceneConfig config)
    {
        var o = Node(root, "ItemInfomation", 380f, -40f);
        Frame(o, "Frame", 0f, 0f, 460, 520, SlotFace, 2, BuiltinAtlas.PanelFrame);
        var v = o.AddComponent<ItemInfomationView>();
        v.Name = Label(o, "Name", 0f, 220f, 440, 50, 32, 3);
        v.Icon = Sprite(o, "Icon", 0f, 120f, 160, 120, 3);
        v.Buff = Label(o, "Buff", 0f, 20f, 440, 60, 24, 3);
        v.Count = Label(o, "Count", 0f, -30f, 440, 36, 24, 3);
        v.Desc = Label(o, "Desc", 0f, -100f, 440, 90, 22, 3);
        // The view takes a list of price labels and writes the same text to each; this template
        // supplies one.
        v.Price.Add(Label(o, "Price", 0f, -170f, 440, 40, 28, 3));
        var buy = Button(o, "PurchaseButton", 0f, -225f, 300, 60, 10, config, nameof(Shop2SceneConfig.OnClickPurchase), out var buyText);
        buyText.Text = "BUY";
        var look = buy.AddComponent<QL2ButtonDirection>();
        // Both faces cover the same 300 by 60 area at depth 11, so one of them must be hidden at
        // any time.
        look.enabled = Frame(buy, "Enabled", 0f, 0f, 300, 60, ButtonFace, 11, BuiltinAtlas.ButtonFace).Owner;
        look.disabled = Frame(buy, "Disabled", 0f, 0f, 300, 60, new Color(0.3f, 0.3f, 0.3f), 11, BuiltinAtlas.OffButtonFace).Owner;
        look.disabled.SetActive(false);
        // Lifts the caption over the faces at depth 11, so it stays readable in both states.
        buyText.Depth = 12;
        v.PurchaseButton = look;
        return v;
    }

    /// <summary>
    /// Sets place, size and depth but no image; for the detail icon, ItemInfomationView sets the
    /// sprite name when an item is selected.
    /// </summary>
    private static WidgetSprite Sprite(SceneObject parent, string name, float x, float y, int width, int height, int depth)
    {
        var sprite = Node(parent, name, x, y).AddComponent<WidgetSprite>();
        sprite.Width = width;
        sprite.Height = height;
        sprite.Depth = depth;
        return sprite;
    }

    private static SceneObject BuildSlot()
    {
        var root = new SceneObject("Shop_ListItem");
        var face = BuiltinAtlas.Dress(root.AddComponent<WidgetSprite>(), BuiltinAtlas.RowFrame);
        face.Width = SlotWidth;
        face.Height = SlotHeight;
        // Without an atlas the sprite has no frame picture, so it gets a plain colour; with one,
        // its colour is left alone.
        if (face.Atlas == null)
            face.Color = SlotFace;
        // The slot's layers count up from here: icon 7, price 8, marks 9 with their text at 10,
        // then the lock cover at 10 with its text at 11.
        face.Depth = 6;
        // Matches the face, so the whole slot takes touches.
        root.AddComponent<BoxCollider>().Size = new Vector3(SlotWidth, SlotHeight, 1f);
        root.AddComponent<WidgetDragScrollView>();
        var slot = root.AddComponent<ShopItemSlot>();
        var v = slot.view;
        // Lies behind the face at depth 5 and is 6 larger both ways, so a rim of 3 shows around a
        // selected slot.
        v.Select = Frame(root, "Select", 0f, 0f, SlotWidth + 6, SlotHeight + 6, SelectFace, 5, BuiltinAtlas.SelectFrame).Owner;
        v.Select.SetActive(false);
        v.Icon = Sprite(root, "Icon", 0f, 15f, 110, 80, 7);
        v.Price = Label(root, "Price", 0f, -50f, SlotWidth - 8, 30, 20, 8);
        // New, Hot and Best sit on the same spot, so they would cover one another if more than one
        // were shown.
        v.New = Mark(root, "New", "NEW", -55f);
        v.Hot = Mark(root, "Hot", "HOT", -55f);
        v.Best = Mark(root, "Best", "BEST", -55f);
        v.Use = Mark(root, "Use", "USE", 55f);
        v.Purchased = Mark(root, "Purchased", "OWNED", 45f);
        // A black cover at 60 percent opacity over the whole slot, which dims the item but leaves
        // it recognisable.
        var locked = Frame(root, "Lock", 0f, 0f, SlotWidth, SlotHeight, new Color(0f, 0f, 0f, 0.6f), 10, BuiltinAtlas.RowFrame, tinted: true).Owner;
        // A child of the cover, so it appears and vanishes with the lock and needs no switching of
        // its own.
        v.LockLevel = Label(locked, "LockLevel", 0f, 0f, SlotWidth - 8, 40, 26, 11);
        locked.SetActive(false);
        v.Lock = locked;
        return root;
    }

    private static SceneObject Mark(SceneObject root, string name, string caption, float x)
    {
        // The badge's own object is returned, so switching it also switches the caption placed
        // under it.
        var mark = Frame(root, name, x, 52f, 70, 26, MarkFace, 9, BuiltinAtlas.BadgeFace).Owner;
        Label(mark, "Label", 0f, 0f, 66, 24, 18, 10).Text = caption;
        mark.SetActive(false);
        return mark;
    }
}
