/*
 * Builds the package shop's object trees in code and registers the builders under their mold
 * paths. BuildScene creates the Package2SceneConfig first, then stores the slots, detail frames,
 * song choice frame and terms button in its fields, which the config works through at run time.
 * Slots, frames and the terms button start inactive, and the config decides when they appear. The
 * two row builders make single list rows, which are instantiated separately from the scene.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Menus;
using static Kvw.CommonUi.MenuMoldKit;
using Package2Type = Kvw.Shop.Package2SceneConfig.Package2Type;

namespace Kvw.Shop;

/// <summary>The built-in templates of the package shop: the scene with its seven packages and their frames, and the two song rows.</summary>
public static class Package2SceneMolds
{
    public const string ScenePath = "Molds/Scenes/Package2Scene/Package2Scene";
    public const int SlotWidth = 270;
    public const int SlotHeight = 380;
    public const int SelectRowWidth = 390;
    public const int SelectRowHeight = 70;
    public const int DetailRowWidth = 760;
    public const int DetailRowHeight = 60;

    // Popups lie on the scene's plane with their blinds just behind; the frames lie behind those blinds and the
    // package grid behind the frames' own blinds, so each layer catches the touches meant for the ones below it.
    private const float FrameZ = 2f;
    private const float GridZ = 4f;

    private static readonly Color SlotFace = new(0.16f, 0.2f, 0.32f);
    private static readonly Color SoldFace = new(0.3f, 0.3f, 0.3f);
    private static readonly Color FrameFace = new(0.12f, 0.15f, 0.26f);
    private static readonly Color RowFace = new(0.2f, 0.25f, 0.4f);
    private static readonly Color TickFace = new(0.2f, 0.75f, 0.3f);
    private static readonly Color OwnedFace = new(0.85f, 0.6f, 0.15f);

    /// <summary>
    /// The order here becomes the order of packControllerList, and so the order in which the config
    /// puts the packages on sale into the grid. A type left out would get no slot, and its package
    /// would stay invisible even while on sale.
    /// </summary>
    private static readonly (Package2Type Type, string Caption)[] packages =
    [
        (Package2Type.NewStarterPack, "NEW STARTER"),
        (Package2Type.HybridPack, "HYBRID"),
        (Package2Type.SuperValue30Pack, "SUPER VALUE 30"),
        (Package2Type.ChristmasPack, "CHRISTMAS"),
        (Package2Type.Line4StarterPack, "4 LINE STARTER"),
        (Package2Type.DirectersChoicePack, "DIRECTOR'S CHOICE"),
        (Package2Type.OldNNewPack, "OLD & NEW"),
    ];

    /// <summary>
    /// Called from the scene's constructor and again for each new detail row, so repeated calls
    /// must stay harmless. It passes builder methods, not finished objects.
    /// </summary>
    public static void RegisterMissing()
    {
        Register(ScenePath, BuildScene);
        Register(Package2DetailSongSlot.MoldPath, BuildDetailRow);
        Register(Package2SelectSongSlot.MoldPath, BuildSelectRow);
    }

    private static SceneObject BuildScene()
    {
        var root = new SceneObject("Package2Scene");
        // Added early because the parts below are stored in its fields and the terms button needs
        // it as its click target.
        var config = root.AddComponent<Package2SceneConfig>();
        root.AddComponent<WidgetPanel>();
        Box(root, "Backdrop", 0f, 0f, 1280, 720, Backdrop, 0);
        config.topFrame = MenuSceneMolds.TopBar(root);
        config.freePassTimeFrame = MenuSceneMolds.TimeFrame(root);

        var holder = Node(root, "PackageSlotScrollView", 0f, 20f);
        // Sets the whole vector again to add the depth, so x and y must repeat the values given to
        // Node.
        holder.Transform.LocalPosition = new Vector3(0f, 20f, GridZ);
        var panel = holder.AddComponent<WidgetPanel>();
        panel.Depth = 5;
        panel.Clipping = WidgetClipping.SoftClip;
        // The clip is 1220 wide, while seven slots span 6 × 290 + 270 = 2010, hence the horizontal
        // scrolling. Its height of 420 leaves 20 above and below a slot of 380.
        panel.BaseClipRegion = new Vector4(0f, 0f, 1220f, 420f);
        var scroll = holder.AddComponent<WidgetScrollView>();
        scroll.Movement = WidgetScrollMovement.Horizontal;
        config.view.PackageSlotScrollView = scroll;
        var grid = Node(holder, "PackageSlotGrid", -460f, 0f).AddComponent<WidgetGrid>();
        // A pitch of 290 leaves a gap of 20 between slots.
        grid.CellWidth = SlotWidth + 20;
        grid.CellHeight = SlotHeight;
        config.view.PackageSlotGrid = grid;

        foreach (var (type, caption) in packages)
        {
            // The slot hangs in the grid, but its detail frame hangs at the root, outside the
            // scroll panel, so it neither scrolls nor is clipped with the packages.
            var controller = new Package2SceneConfig.Package2Controller
            {
                Type = type,
                Slot = BuildSlot(grid.Owner, type, caption),
                DetailFrame = BuildDetailFrame(root, type, caption),
            };
            config.packControllerList.Add(controller);
        }
        config.selectSongFrmae = BuildSelectFrame(root);

        var term = Button(root, "Term", 0f, -300f, 360, 50, 10, config, nameof(Package2SceneConfig.OnClickTerm), out var termText);
        termText.Text = "TERMS";
        // Moved back to the grid's depth, so that an open frame's blind covers this button too.
        term.Transform.LocalPosition = new Vector3(0f, -300f, GridZ);
        // The config's OnStart switches it on only when the system language is Korean.
        term.SetActive(false);
        config.view.TermRoot = term;
        return root;
    }

    private static Package2Slot BuildSlot(SceneObject grid, Package2Type type, string caption)
    {
        var o = Node(grid, "Package_" + type);
        // Stays off until ApplyPackageInfo finds the package on sale.
        o.SetActive(false);
        // The collider covers the whole slot, and the drag component lets a drag that begins on a
        // slot scroll the list.
        o.AddComponent<BoxCollider>().Size = new Vector3(SlotWidth, SlotHeight, 1f);
        o.AddComponent<WidgetDragScrollView>();
        var slot = o.AddComponent<Package2Slot>();
        var look = o.AddComponent<QL2ButtonDirection>();
        look.enabled = Frame(o, "Enabled", 0f, 0f, SlotWidth, SlotHeight, SlotFace, 6, BuiltinAtlas.RowFrame).Owner;
        look.disabled = Frame(o, "Disabled", 0f, 0f, SlotWidth, SlotHeight, SoldFace, 6, BuiltinAtlas.OffButtonFace).Owner;
        // Both faces share one place and depth, so only one may be active at a time; the enabled
        // one is active at the start.
        look.disabled.SetActive(false);
        slot.button = look;
        Label(o, "Name", 0f, 140f, SlotWidth - 20, 50, 26, 7).Text = caption;
        Box(o, "Art", 0f, 30f, SlotWidth - 40, 150, RowFace, 7);
        slot.view.EndDateList.Add(Label(o, "EndDate", 0f, -80f, SlotWidth - 20, 36, 20, 7));
        Frame(o, "PriceFace", 0f, -140f, SlotWidth - 40, 56, ButtonFace, 7, BuiltinAtlas.ButtonFace);
        slot.view.PriceList.Add(Label(o, "Price", 0f, -140f, SlotWidth - 50, 48, 26, 8));
        return slot;
    }

    /// <summary>A dimmed overlay with its own panel above the package grid, inactive until shown.</summary>
    private static SceneObject Overlay(SceneObject root, string name, int depth, int width, int height)
    {
        var o = Node(root, name);
        o.Transform.LocalPosition = new Vector3(0f, 0f, FrameZ);
        o.SetActive(false);
        // Panel depths must keep rising from back to front: 5 for the package grid, 20 for a
        // detail frame, 30 for the song choice and 31 for the choice's own scroll panel.
        o.AddComponent<WidgetPanel>().Depth = depth;
        BlindBehind(o);
        Frame(o, "Face", 0f, -20f, width, height, FrameFace, 1, BuiltinAtlas.PopupFrame);
        return o;
    }

    private static Package2DetailFrame BuildDetailFrame(SceneObject root, Package2Type type, string caption)
    {
        var o = Overlay(root, "DetailFrame_" + type, 20, 900, 600);
        var frame = o.AddComponent<Package2DetailFrame>();
        var v = frame.view;
        Label(o, "Title", 0f, 245f, 800, 50, 32, 2).Text = caption;
        v.Detail1 = Label(o, "Detail1", 0f, 205f, 800, 30, 20, 2);
        v.Detail2 = Label(o, "Detail2", 0f, -215f, 800, 30, 20, 2);
        (_, v.Grid) = MenuSceneMolds.ReuseList(o, "SongList", 0f, 180f, DetailRowWidth, 380, DetailRowHeight + 6, 21);
        // The button finds its handler by name on the frame, and nameof keeps that name in step
        // with the method. No caption is set because Show writes the price into this label.
        Button(o, "BuyButton", -150f, -270f, 260, 60, 3, frame, nameof(Package2DetailFrame.OnClickBuy), out var buyText);
        v.BuyButtonText = buyText;
        Button(o, "CloseButton", 150f, -270f, 260, 60, 3, frame, nameof(Package2DetailFrame.OnClickClose), out var closeText);
        closeText.Text = "CLOSE";
        return frame;
    }

    /// <summary>
    /// One frame serves all packages, unlike the detail frames, because its Show is given the
    /// package each time.
    /// </summary>
    private static Package2SelectSongFrame BuildSelectFrame(SceneObject root)
    {
        var o = Overlay(root, "SelectSongFrame", 30, 900, 600);
        var frame = o.AddComponent<Package2SelectSongFrame>();
        var v = frame.view;
        Label(o, "Title", -80f, 245f, 600, 50, 32, 2).Text = "CHOOSE SONGS";
        v.SelectCount = Label(o, "SelectCount", 330f, 245f, 180, 50, 30, 2);

        var holder = Node(o, "SongScrollView", 0f, 0f);
        var panel = holder.AddComponent<WidgetPanel>();
        panel.Depth = 31;
        panel.Clipping = WidgetClipping.SoftClip;
        // The region is centred on y = 10 and 400 high, so it reaches from -190 to 210. Rows start
        // at 170 with a pitch of 80, so five rows (170 down to -150) fit, which is ten songs at
        // two per line.
        panel.BaseClipRegion = new Vector4(0f, 10f, 820f, 400f);
        var scroll = holder.AddComponent<WidgetScrollView>();
        scroll.Movement = WidgetScrollMovement.Vertical;
        v.ScrollView = scroll;
        var grid = Node(holder, "Grid", -200f, 170f).AddComponent<WidgetGrid>();
        // Columns 400 apart starting at -200 put the second one at 200. With rows 390 wide the
        // pair reaches from -395 to 395, inside the clip's 820.
        grid.CellWidth = SelectRowWidth + 10;
        grid.CellHeight = SelectRowHeight + 10;
        grid.MaxPerLine = 2;
        v.Grid = grid;

        var buy = Button(o, "BuyButton", -150f, -270f, 260, 60, 3, frame, nameof(Package2SelectSongFrame.OnClickBuy), out var buyText);
        v.BuyButton = buy;
        v.BuyButtonText.Add(buyText);
        // Lies exactly over the buy button but calls OnClickBuyDisable. Both labels go into
        // BuyButtonText, so a text written to the whole list reaches whichever button is visible.
        var disabled = Button(o, "BuyDisableButton", -150f, -270f, 260, 60, 3, frame, nameof(Package2SelectSongFrame.OnClickBuyDisable), out var disabledText, BuiltinAtlas.OffButtonFace);
        // Without an atlas the sprite has no off-button art to tell it from the buy button, so it
        // is greyed instead; a sprite with an atlas keeps its colour.
        if (disabled.GetComponent<WidgetSprite>() is { Atlas: null } plain)
            plain.Color = SoldFace;
        v.BuyDisableButton = disabled;
        v.BuyButtonText.Add(disabledText);
        Button(o, "CloseButton", 150f, -270f, 260, 60, 3, frame, nameof(Package2SelectSongFrame.OnClickClose), out var closeText);
        closeText.Text = "CLOSE";
        return frame;
    }

    private static SceneObject BuildDetailRow()
    {
        var o = new SceneObject("Node_SongList_View");
        Frame(o, "Face", 0f, 0f, DetailRowWidth, DetailRowHeight, RowFace, 1, BuiltinAtlas.RowFrame);
        o.AddComponent<BoxCollider>().Size = new Vector3(DetailRowWidth, DetailRowHeight, 1f);
        // The detail list is a recycled grid and needs the reuse variant; the choice rows sit in a
        // plain WidgetScrollView and use WidgetDragScrollView.
        o.AddComponent<UIReuseDragScrollView>();
        var slot = o.AddComponent<Package2DetailSongSlot>();
        slot.view.Song = Label(o, "Song", -150f, 0f, 420, 44, 26, 2);
        slot.view.Artist = Label(o, "Artist", 230f, 0f, 280, 40, 20, 2);
        return o;
    }

    private static SceneObject BuildSelectRow()
    {
        var o = new SceneObject("Node_SongList_Select");
        Frame(o, "Face", 0f, 0f, SelectRowWidth, SelectRowHeight, RowFace, 1, BuiltinAtlas.RowFrame);
        o.AddComponent<BoxCollider>().Size = new Vector3(SelectRowWidth, SelectRowHeight, 1f);
        o.AddComponent<WidgetDragScrollView>();
        var slot = o.AddComponent<Package2SelectSongSlot>();
        var v = slot.view;
        v.Song.Add(Label(o, "Song", -60f, 12f, 240, 36, 24, 2));
        v.Artist.Add(Label(o, "Artist", -60f, -20f, 240, 26, 18, 2));
        v.Unchecked = Box(o, "Unchecked", 160f, 0f, 36, 36, Color.White, 2).Owner;
        // The tick is 26 wide, one depth above the 36 wide box and centred on it, so with both
        // active a white rim of 5 remains.
        v.Checked = Box(o, "Checked", 160f, 0f, 26, 26, TickFace, 3).Owner;
        v.Checked.SetActive(false);
        var owned = Box(o, "Owned", 92f, 0f, 84, 30, OwnedFace, 4).Owner;
        // A child of the badge, so switching the badge on or off takes its caption along.
        Label(owned, "Label", 0f, 0f, 80, 26, 18, 5).Text = "OWNED";
        owned.SetActive(false);
        v.Owned = owned;
        return o;
    }
}
