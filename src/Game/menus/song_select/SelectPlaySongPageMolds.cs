/*
 * Assembles the song page's scene objects in code and stores the ones that change later in the
 * page's view objects. Build fills one song object from top to bottom: tabs, carousel, arrows,
 * menu buttons, then the download bar. Buttons are tied to the page by method name. Page cells and
 * dots are not made there; RegisterMissing hands over their builder methods under the mold paths
 * of the slot classes. Positions are offsets from the parent's centre, and a higher depth draws in
 * front, so the depth numbers decide what covers what.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using static Kvw.CommonUi.MenuMoldKit;

namespace Kvw.Menus;

/// <summary>
/// The built-in templates of the song page: the filter tabs, the carousel of nine-slot pages bent onto an arc
/// with its dots and arrows, the download bar, the page cell, the slot and the dot, in screen pixels.
/// </summary>
public static class SelectPlaySongPageMolds
{
    /// <summary>
    /// The grid's step from page to page. The carousel's clip region is 1160 wide, so a centred
    /// page leaves (1160 - 1100) / 2 = 30 pixels on either side, inside the 40-pixel soft edge.
    /// </summary>
    public const int CellWidth = 1100;
    public const int SlotWidth = SongPageCellMold.SlotWidth;
    public const int SlotHeight = SongPageCellMold.SlotHeight;

    private static readonly Color CoverFace = SongPageCellMold.CoverFace;
    private static readonly Color LockFace = new(0f, 0f, 0f, 0.45f);
    private static readonly Color TabOn = new(0.95f, 0.7f, 0.2f);
    private static readonly Color TabOff = new(0.25f, 0.28f, 0.4f);

    /// <summary>Registers the cell and dot templates unless they are there already (a test's own win).</summary>
    public static void RegisterMissing()
    {
        Register(PlaySongSlotGroup.MoldPath, BuildCell);
        Register(PlaySongNaviSlot.MoldPath, BuildDot);
    }

    /// <summary>Fills the song page of the main menu's template.</summary>
    public static void Build(SceneObject song, SelectPlaySongPage page)
    {
        RegisterMissing();
        // The view comes with the page, and the helpers below only fill in its parts, so those
        // parts must exist before this runs.
        var v = page.view;
        Tabs(song, page, v.PlaySongGridFilter);
        Button(song, "FilterButton", 580f, 250f, 110, 50, 10, page, nameof(SelectPlaySongPage.OnClickMusicFilter), out var filter);
        filter.Text = "FILTER";
        Carousel(song, page, v.PlaySongGridView);
        // The arrows sit just outside the carousel's clip edge: 50 wide at 610, the inner side is
        // at 585, while the clip ends at 1160 / 2 = 580.
        Hold(song, "PrevButton", -610f, page, nameof(SelectPlaySongPage.OnClickPrevPlaySlotSongGroup), nameof(SelectPlaySongPage.OnLongClickPrevPlaySlotSongGroup), nameof(SelectPlaySongPage.OnReleasePrevPlaySlotSongGroup), "<");
        Hold(song, "NextButton", 610f, page, nameof(SelectPlaySongPage.OnClickNextPlaySlotSongGroup), nameof(SelectPlaySongPage.OnLongClickNextPlaySlotSongGroup), nameof(SelectPlaySongPage.OnReleaseNextPlaySlotSongGroup), ">");
        Caption(Button(song, "MusicShopButton", -560f, -300f, 160, 80, 10, page, nameof(SelectPlaySongPage.OnClickMusicShop), out var shop), shop, "MUSIC");
        Caption(Button(song, "QuestButton", -380f, -300f, 160, 80, 10, page, nameof(SelectPlaySongPage.OnClickQuest), out var quest), quest, "QUEST");
        // Found by the name given to the button on the line before, so both must change together;
        // a mismatch ends in a null reference here. As a child of the button, the badge moves and
        // hides with it.
        v.QuestTicker = Frame(song.Transform.Find("QuestButton")!.Owner, "Ticker", 65f, 30f, 24, 24, BadgeFace, 12, BuiltinAtlas.BadgeFace).Owner;
        Caption(Button(song, "HowToPlayButton", -200f, -300f, 160, 80, 10, page, nameof(SelectPlaySongPage.OnClickHowToPlay), out var how), how, "HOW TO");
        v.MainMenuTicker = Frame(song, "MenuTicker", 620f, -270f, 24, 24, BadgeFace, 12, BuiltinAtlas.BadgeFace).Owner;
        DownloadBar(song, page, v.DownloadModeView);
    }

    /// <summary>
    /// Lets a button and its caption fit in one statement. Arguments are evaluated left to right,
    /// so Button has set its out label before that label is read as the second argument; the first
    /// parameter only carries the call.
    /// </summary>
    private static void Caption(SceneObject _, WidgetLabel label, string text) => label.Text = text;

    private static void Tabs(SceneObject song, SelectPlaySongPage page, PlaySongGridFilter f)
    {
        // Tabs step by 160 from -240 to 400 and are 150 wide, which leaves gaps of 10.
        var tabs = Node(song, "Filter", 0f, 250f);
        (f.AllOn, f.AllOff) = Tab(tabs, "All", -240f, "ALL", page, nameof(SelectPlaySongPage.OnClickAllSongFilter));
        (f.MyOn, f.MyOff) = Tab(tabs, "My", -80f, "MY", page, nameof(SelectPlaySongPage.OnClickMySongFilter));
        (f.FreeMusicOn, f.FreeMusicOff) = Tab(tabs, "FreeMusic", 80f, "FREE", page, nameof(SelectPlaySongPage.OnClickFreeMusic));
        (f.BetaTest4LineOn, f.BetaTest4LineOff) = Tab(tabs, "BetaTest4Line", 240f, "4LINE", page, nameof(SelectPlaySongPage.OnClickBetaTest4LineFilter));
        (f.MusicListOn, f.MusicListOff) = Tab(tabs, "MusicList", 400f, "LIST", page, nameof(SelectPlaySongPage.OnClickMusicListFilter));
        var free = tabs.Transform.Find("FreeMusic")!.Owner;
        // An empty node that draws nothing, whereas its counterpart is a half-black cover at depth
        // 14, over the tab's face (10) and its strips (12).
        f.FreeMusicEnable = Node(free, "FreeMusicEnable");
        f.FreeMusicDisable = Box(free, "FreeMusicDisable", 0f, 0f, 150, 50, new Color(0f, 0f, 0f, 0.5f), 14).Owner;
    }

    /// <summary>
    /// Makes a tab button with two strips in the same place and at the same depth, flush with its
    /// lower edge (-22 - 3 = -25). Both are returned with neither switched off, so the filter view
    /// must show just one.
    /// </summary>
    private static (SceneObject On, SceneObject Off) Tab(SceneObject tabs, string name, float x, string caption, SelectPlaySongPage page, string method)
    {
        var button = Button(tabs, name, x, 0f, 150, 50, 10, page, method, out var label, BuiltinAtlas.TabFace);
        label.Text = caption;
        var on = Box(button, name + "On", 0f, -22f, 150, 6, TabOn, 12).Owner;
        var off = Box(button, name + "Off", 0f, -22f, 150, 6, TabOff, 12).Owner;
        return (on, off);
    }

    /// <summary>
    /// A plain click goes through the button itself; long press and release go through the relay,
    /// which gets the page's owner as target because the names passed in are methods of the page.
    /// </summary>
    private static void Hold(SceneObject song, string name, float x, SelectPlaySongPage page, string click, string longPress, string release, string caption)
    {
        var button = Button(song, name, x, -10f, 50, 120, 10, page, click, out var label);
        label.Text = caption;
        var relay = button.AddComponent<SongPageHoldRelay>();
        relay.Target = page.Owner;
        relay.LongPressMethod = longPress;
        relay.ReleaseMethod = release;
    }

    private static void Carousel(SceneObject song, SelectPlaySongPage page, PlaySongGridView g)
    {
        var holder = Node(song, "PlaySongGrid", 0f, -10f);
        // Kept inactive until the panel, scroll view, grid and view fields below are set, so the
        // carousel is not live while half configured; the last step on the holder turns it on.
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
        // Must sit on the same object as the grid: the page's Show looks it up with GetComponent
        // on the grid and enables it.
        var centre = gridObject.AddComponent<UIReuseCenterOnChild>();
        centre.nextPageThreshold = 80f;
        g.playSongSlotGrid = grid;
        g.playSongSlotScrollView = scroll;
        // The arc's centre lies far behind the row, so pages beside the centre sink back and fade.
        g.at = Node(song, "ArcCentre", 0f, -10f);
        // Node takes only x and y, so depth is given by replacing the whole position, which is why
        // -10 is repeated.
        g.at.Transform.LocalPosition = new Vector3(0f, -10f, 3000f);
        g.r = Node(song, "ArcRadius", 0f, -10f);
        g.fogStart = Node(song, "FogStart", 0f, -10f);
        g.fogEnd = Node(song, "FogEnd", 0f, -10f);
        g.fogEnd.Transform.LocalPosition = new Vector3(0f, -10f, 400f);
        holder.SetActive(true);

        // Parented to the song object and not to the holder, so the dots neither scroll nor get
        // clipped with the pages.
        var dots = Node(song, "PageDots", 0f, -245f);
        var dotGrid = dots.AddComponent<WidgetGrid>();
        dotGrid.CellWidth = 30f;
        dotGrid.CellHeight = 30f;
        g.playSongNaviSlotGrid = dotGrid;
    }

    private static void DownloadBar(SceneObject song, SelectPlaySongPage page, PlaySongGridDownloadView d)
    {
        var root = Node(song, "DownloadMode", 0f, -300f);
        // Starts hidden. When shown, its backdrop at depth 20 covers the menu buttons, which lie
        // at the same height with depth 10, and its own buttons at 21 stay above the backdrop.
        root.SetActive(false);
        Frame(root, "Backdrop", 0f, 0f, 1280, 110, new Color(0.1f, 0.12f, 0.2f), 20, BuiltinAtlas.PanelFrame);
        d.DownloadCheckSongCount = Label(root, "Count", -420f, 0f, 300, 50, 28, 21);
        var all = Button(root, "CheckAllButton", -120f, 0f, 200, 80, 21, page, nameof(SelectPlaySongPage.OnClickPageCheckDownloadMusic), out var allLabel);
        allLabel.Text = "PAGE";
        d.CheckAllPage = Box(all, "CheckAllPage", -80f, 0f, 24, 24, new Color(0.3f, 0.9f, 0.4f), 24).Owner;
        Button(root, "DownloadButton", 180f, 0f, 240, 80, 21, page, nameof(SelectPlaySongPage.OnClickDownloadMusic), out var download);
        download.Text = "DOWNLOAD";
        Button(root, "CloseButton", 520f, 0f, 100, 80, 21, page, nameof(SelectPlaySongPage.OnClickCloseDownloadRoot), out var close);
        close.Text = "X";
        d.DownloadModeRoot = root;
    }

    private static SceneObject BuildCell()
    {
        // Cell calls BuildSlot for the slots and returns them as a list, which the group component
        // takes over as its slotList.
        var root = SongPageCellMold.Cell("PlaySongSlotGroup", BuildSlot, out var slots);
        root.AddComponent<PlaySongSlotGroup>().slotList = slots;
        return root;
    }

    /// <summary>
    /// Dresses one slot object and records each changeable part in the slot's view. Depths run from
    /// the cover (2) through texts (3) and rank badges (4) to the lock (5), then the VexPoint label
    /// (6) and the marks (7 and 8).
    /// </summary>
    private static PlaySongSlot BuildSlot(SceneObject o)
    {
        var slot = o.AddComponent<PlaySongSlot>();
        var v = slot.view;
        var cover = Node(o, "Eyecatch", -95f, 0f).AddComponent<WidgetSprite>();
        cover.Width = 110;
        cover.Height = 110;
        cover.Color = CoverFace;
        cover.Depth = 2;
        v.Eyecatch = cover;
        v.SongName = Label(o, "SongName", SongPageCellMold.TextX, 35f, SongPageCellMold.TextWidth, 36, 24, 3);
        v.ComposerName = Label(o, "ComposerName", SongPageCellMold.TextX, 5f, SongPageCellMold.TextWidth, 26, 18, 3);
        v.VexPoint = Label(o, "VexPoint", SongPageCellMold.TextX, -40f, SongPageCellMold.TextWidth, 28, 20, 6);
        v.ClearRecordRoot = Node(o, "ClearRecord", 60f, -40f);
        for (var line = 3; line <= 5; line++)
        {
            var badge = Node(v.ClearRecordRoot, "Rank" + line, (line - 4) * 50f, 0f).AddComponent<WidgetSprite>();
            badge.Width = 40;
            badge.Height = 26;
            badge.Color = new Color(0.95f, 0.85f, 0.3f);
            badge.Depth = 4;
            BuiltinAtlas.Dress(badge);
            v.ClearRecordList.Add(new ClearRecordView { Line = line, Signature = 2, Rank = badge });
        }
        // Spans the whole slot at depth 5, so it dims the cover, names and rank badges while the
        // VexPoint label and the marks stay bright.
        var lockBox = Frame(o, "Lock", 0f, 0f, SlotWidth, SlotHeight, LockFace, 5, BuiltinAtlas.RowFrame, tinted: true).Owner;
        v.Lock = lockBox;
        // A child of the lock, so it shows and hides with it. Over opaque areas the two shades add
        // up to 1 - 0.55 × 0.65, about 64 percent black.
        Frame(lockBox, "black_Window", 0f, 0f, SlotWidth, SlotHeight, new Color(0f, 0f, 0f, 0.35f), 5, BuiltinAtlas.RowFrame, tinted: true);
        var mark = Node(o, "New", -130f, 50f).AddComponent<WidgetSprite>();
        mark.Width = 50;
        mark.Height = 22;
        mark.Color = new Color(0.9f, 0.2f, 0.3f);
        mark.Depth = 7;
        v.New = BuiltinAtlas.Dress(mark);
        v.Free = BuiltinAtlas.Dress(Sprite(o, "Free", -130f, -50f, 50, 22, new Color(0.3f, 0.85f, 0.4f), 7), BuiltinAtlas.FreeMark).Owner;
        // Shares its place and depth with the Free mark, so showing both at once would overlap
        // them.
        v.Ad = BuiltinAtlas.Dress(Sprite(o, "Ad", -130f, -50f, 50, 22, new Color(0.95f, 0.75f, 0.2f), 7), BuiltinAtlas.AdMark).Owner;
        v.DownLoadIcon = BuiltinAtlas.Dress(Sprite(o, "DownLoadIcon", 135f, -45f, 34, 30, new Color(0.3f, 0.6f, 0.95f), 7), BuiltinAtlas.DownloadIcon).Owner;
        v.CheckBoxBG = BuiltinAtlas.Dress(Sprite(o, "CheckBoxBG", 135f, 40f, 34, 34, Color.White, 7), BuiltinAtlas.CheckBox).Owner;
        // Separate from its box and one depth higher, so an empty box can be shown without the
        // tick.
        v.Check = BuiltinAtlas.Dress(Sprite(o, "Check", 135f, 40f, 22, 22, new Color(0.2f, 0.75f, 0.3f), 8), BuiltinAtlas.CheckMark).Owner;
        v.Enable4LineList.Add(BuiltinAtlas.Dress(Sprite(o, "FourLines", 135f, 0f, 30, 30, new Color(1f, 0f, 0.93f), 7), BuiltinAtlas.FourLinesMark).Owner);
        // An empty node: the list for songs without the mark gets an entry, yet nothing is drawn
        // for it.
        v.Disable4LineList.Add(Node(o, "NoFourLines"));
        return slot;
    }

    private static SceneObject BuildDot()
    {
        var root = Dot("PlaySongNaviSlot", out var on);
        // The lit part returned by Dot goes to the slot's view, so the slot can switch it without
        // searching by name.
        root.AddComponent<PlaySongNaviSlot>().view.On = on;
        return root;
    }
}
