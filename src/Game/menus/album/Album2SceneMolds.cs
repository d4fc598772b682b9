/*
 * Builds the album scene and its list row in code as object trees and hands the two builders to
 * Register under their mold paths. BuildScene makes the root and its config, then Controller and
 * DiscList fill the jukebox page and MoviePage fills the video page. Each helper writes the
 * widgets it makes into the page's view fields, so the page code reaches them by reference and not
 * by searching the tree. Buttons are bound by target and method name, so a handler must stay a
 * method of the component passed as target.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Vantor.Foundation.Movie;
using static Kvw.CommonUi.MenuMoldKit;
using static Kvw.Menus.MenuSceneMolds;
using Category = Kvw.Menus.Album2AlbumPage.CATEGORY_TYPE;

namespace Kvw.Menus;

/// <summary>
/// The album's built-in templates: the scene with the jukebox page (the controller on the left, the category
/// tabs and the song list on the right), and a list row.
/// </summary>
public static class Album2SceneMolds
{
    public const string ScenePath = "Molds/Scenes/Album2Scene/Album2Scene";
    public const int RowWidth = 600;
    public const int RowHeight = 90;
    public const int ListHeight = 500;
    /// <summary>
    /// Centre of the list column: with RowWidth 600 it spans 0 to 600, clear of the controller's
    /// face, which is centred at -320 and spans -620 to -20.
    /// </summary>
    public const float ListX = 300f;

    private static readonly Color Lit = new(0.3f, 0.75f, 0.45f);
    private static readonly Color Dim = new(0.4f, 0.4f, 0.45f);
    private static readonly Color Star = new(0.95f, 0.8f, 0.2f);

    public static void RegisterMissing()
    {
        // The builders are passed as methods, not called here, so both must work without arguments
        // and return a complete tree.
        Register(ScenePath, BuildScene);
        Register(Album2DiscSlot.MoldPath, BuildRow);
    }

    private static SceneObject BuildScene()
    {
        var root = new SceneObject("Album2Scene");
        var config = root.AddComponent<Album2SceneConfig>();
        root.AddComponent<Album2SceneView>();
        root.AddComponent<WidgetPanel>();
        Box(root, "Backdrop", 0f, 0f, 1280, 720, Backdrop, 0);
        config.topFrame = TopBar(root);
        config.freePassTimeFrame = TimeFrame(root);

        var pageObject = Node(root, "AlbumPage");
        var page = pageObject.AddComponent<Album2AlbumPage>();
        // The page and the config hold the same top bar, so a change made through one shows in the
        // other.
        page.topFrame = config.topFrame;
        config.albumPage = page;
        Controller(pageObject, page);
        DiscList(pageObject, page);

        var movieObject = Node(root, "MoviePage");
        var movie = movieObject.AddComponent<Album2MoviePage>();
        config.moivePage = movie;
        MoviePage(movieObject, movie);
        // Hidden only after its widgets are built and wired, so the scene starts on the jukebox
        // page.
        movieObject.SetActive(false);
        return root;
    }

    /// <summary>
    /// The movie page: a black screen with a touch area behind everything, the video quad's template and the two
    /// areas that size it, and the overlay of the song's texts, the close and the view-mode buttons.
    /// </summary>
    private static void MoviePage(SceneObject pageObject, Album2MoviePage page)
    {
        var screen = Box(pageObject, "Screen", 0f, 0f, 1280, 720, Color.Black, 2);
        var touch = screen.Owner.AddComponent<BoxCollider>();
        touch.Size = new Vector3(1280f, 720f, 1f);
        // Behind the overlay's buttons, so it takes only the touches they miss.
        touch.Center = new Vector3(0f, 0f, 1f);
        // The collider is on the screen's object but the handler is on the page's, so the relay
        // carries the click across by method name.
        var relay = screen.Owner.AddComponent<MenuClickRelay>();
        relay.Target = pageObject;
        relay.Method = nameof(Album2MoviePage.OnClickBackground);

        // Registration must come before the load below, which looks the quad up by the same path;
        // if nothing usable is found there, the page's quad field stays unset.
        ZuzoVideoQuad.Register();
        if (Kvw.Engine.Resources.Load(ZuzoVideoQuad.Path) is SceneObject quadMold)
        {
            var quad = SceneObject.Instantiate(quadMold, pageObject.Transform);
            quad.Name = "ZuzoVideoRenderQuad";
            // This copy is itself a template, so it is kept inactive and must not show on its own.
            quad.SetActive(false);
            page.ZuzoVideoRenderQuad = quad;
        }
        // The two areas differ in shape as well as size: 900 by 540 is 5:3, while 1280 by 720 is
        // 16:9.
        page.normalVideoWidget = SizeArea(pageObject, "NormalVideoArea", NormalVideoWidth, NormalVideoHeight);
        page.fullVideoWidget = SizeArea(pageObject, "FullVideoArea", 1280, 720);

        var v = page.view;
        // The band, texts and buttons all hang under this one node, so switching the single entry
        // in ViewRootObjects shows or hides them together. Its own panel gives it a depth apart
        // from the scene's.
        var overlay = Node(pageObject, "Overlay");
        overlay.AddComponent<WidgetPanel>().Depth = MoviePanelDepth;
        v.ViewRootObjects.Add(overlay);
        // Centred at -300 and 120 high, the band runs from -240 down to -360, the bottom edge of
        // the 720-high screen.
        Box(overlay, "Band", 0f, -300f, 1280, 120, new Color(0f, 0f, 0f, 0.7f), 0);
        v.Song = Label(overlay, "Song", -220f, -280f, 800, 44, 32, 1);
        v.Composer = Label(overlay, "Composer", -220f, -322f, 800, 32, 22, 1);
        var mode = Button(overlay, "ViewMode", 360f, -300f, 200, 64, 1, page, nameof(Album2MoviePage.OnClickViewModeChange), out var modeCaption);
        // The button's own caption gives way to two captions on the same spot, one for each view
        // mode. Each names the mode a press leads to: "FULL VIEW" belongs to the normal-mode
        // objects, "NORMAL VIEW" to the full-mode ones.
        modeCaption.Owner.SetActive(false);
        v.NormalModeObjects.Add(ModeCaption(mode, "ToFull", "FULL VIEW"));
        v.FullModeObjects.Add(ModeCaption(mode, "ToNormal", "NORMAL VIEW"));
        Button(overlay, "Close", 560f, -300f, 140, 64, 1, page, nameof(Album2MoviePage.OnClickClose), out var close);
        close.Text = "CLOSE";
    }

    public const int NormalVideoWidth = 900;
    public const int NormalVideoHeight = 540;
    public const int MoviePanelDepth = 3;

    // A size only: the area draws nothing.
    private static Widget SizeArea(SceneObject parent, string name, int width, int height)
    {
        var area = Box(parent, name, 0f, 0f, width, height, Color.White, 0);
        // Only the widget is disabled; its object stays active and its width and height stay set.
        area.Enabled = false;
        return area;
    }

    /// <summary>
    /// Returns the caption's object instead of its label, because the mode lists switch whole
    /// objects on and off.
    /// </summary>
    private static SceneObject ModeCaption(SceneObject button, string name, string text)
    {
        var label = Label(button, name, 0f, 0f, 190, 56, 24, 2);
        label.Text = text;
        return label.Owner;
    }

    /// <summary>
    /// Fills the view's controller part. Positions are relative to the controller node at (-320,
    /// -30), so moving that node moves every control with it.
    /// </summary>
    private static void Controller(SceneObject pageObject, Album2AlbumPage page)
    {
        var c = page.view.ControllerView;
        var o = Node(pageObject, "Controller", -320f, -30f);
        Frame(o, "Face", 0f, 0f, 600, 580, RowFace, 1, BuiltinAtlas.PanelFrame);
        // The frame's art reaches past the cover on every side; without it a plain square sits under the cover.
        var frame = BuiltinAtlas.Dress(MenuMoldKit.Sprite(o, "EyecatchFrame", 0f, 130f, 260, 260, Dim, 2), BuiltinAtlas.CoverFrame);
        // With the art the frame grows from 260 to 300, which leaves a rim of 20 on each side of
        // the 260 cover; the plain square keeps the cover's own size.
        if (frame.Atlas != null)
        {
            frame.Width = 300;
            frame.Height = 300;
        }
        c.Eyecatch = Box(o, "Eyecatch", 0f, 130f, 260, 260, Color.White, 3);
        // The cover starts hidden, so the frame or square behind it shows until a cover is
        // switched on.
        c.Eyecatch.Owner.SetActive(false);
        // The lyrics lie over the cover, on the same centre and at depths 4 and 5 above its 3.
        // Face and text share one root, so one switch shows or hides both.
        c.LyricRoot = Node(o, "LyricRoot", 0f, 130f);
        Box(c.LyricRoot, "Face", 0f, 0f, 560, 260, new Color(0f, 0f, 0f, 0.85f), 4);
        c.Lyric = Label(c.LyricRoot, "Lyric", 0f, 0f, 540, 240, 20, 5);
        c.LyricRoot.SetActive(false);
        c.Song = Label(o, "Song", 0f, -30f, 560, 44, 30, 3);
        c.Composer = Label(o, "Composer", 0f, -70f, 560, 32, 22, 3);

        c.PlayTime = Label(o, "PlayTime", -230f, -120f, 100, 32, 22, 3);
        var track = Box(o, "PlayProgressBar", 50f, -120f, 420, 12, Dim, 3).Owner;
        // The touch area is 40 high over a bar only 12 high, so a finger need not hit the thin bar
        // exactly.
        track.AddComponent<BoxCollider>().Size = new Vector3(420f, 40f, 1f);
        var slider = track.AddComponent<WidgetSlider>();
        slider.Thumb = Box(track, "Thumb", 0f, 0f, 20, 36, Lit, 4).Transform;
        slider.Thumb.Owner.AddComponent<BoxCollider>().Size = new Vector3(20f, 36f, 1f);
        // Given as a delegate, while the buttons around it are bound by method name.
        slider.OnChange.Add(page.OnChangePlayProgressBar);
        c.PlayProgressBar = slider;

        c.StopObjectRoot = State(o, "Stop", "STOPPED");
        c.PlayObjectRoot = State(o, "Play", "PLAYING");
        c.PauseObjectRoot = State(o, "Pause", "PAUSED");

        const float y = -190f;
        Button(o, "Prev", -240f, y, 90, 56, 3, page, nameof(Album2AlbumPage.OnClickPrevDisc), out var prev);
        prev.Text = "|<";
        Button(o, "PlayButton", -140f, y, 90, 56, 3, page, nameof(Album2AlbumPage.OnClickPlay), out var play);
        play.Text = ">";
        Button(o, "PauseButton", -40f, y, 90, 56, 3, page, nameof(Album2AlbumPage.OnClickPause), out var pause);
        pause.Text = "||";
        Button(o, "Next", 60f, y, 90, 56, 3, page, nameof(Album2AlbumPage.OnClickNextDisc), out var next);
        next.Text = ">|";
        var lyric = Button(o, "LyricButton", 190f, y, 140, 56, 3, page, nameof(Album2AlbumPage.OnClickLyric), out var lyricText);
        lyricText.Text = "LYRICS";

        var repeat = Button(o, "Repeat", -180f, -255f, 200, 50, 3, page, nameof(Album2AlbumPage.OnClickRepeat), out _);
        // Both nodes of a flag are built active on the same spot, so one of them has to be
        // switched off before the caption reads clearly.
        c.RepeatOnObjectRoot = Flag(repeat, "On", "REPEAT ON", true);
        c.RepeatOffObjectRoot = Flag(repeat, "Off", "REPEAT OFF", false);
        var shuffle = Button(o, "Shuffle", 30f, -255f, 200, 50, 3, page, nameof(Album2AlbumPage.OnClickSuffle), out _);
        c.ShuffleOnObjectRoot = Flag(shuffle, "On", "SHUFFLE ON", true);
        c.ShuffleOffObjectRoot = Flag(shuffle, "Off", "SHUFFLE OFF", false);
        var movie = Button(o, "VideoButton", 220f, -255f, 140, 50, 3, page, nameof(Album2AlbumPage.OnClickMovie), out var movieText);
        movieText.Text = "VIDEO";
        c.VideoButton = movie.AddComponent<QL2ButtonDirection>();
        // At depth 5 the dark box lies over the button's face at depth 3. The button component
        // holds it as its disabled look.
        c.VideoButton.disabled = Box(movie, "Disabled", 0f, 0f, 140, 50, new Color(0f, 0f, 0f, 0.6f), 5).Owner;
        _ = lyric;
    }

    /// <summary>
    /// The three state labels share one spot and start hidden; two active at once would print over
    /// each other.
    /// </summary>
    private static SceneObject State(SceneObject parent, string name, string text)
    {
        var label = Label(parent, name, 230f, -80f, 120, 28, 18, 3);
        label.Text = text;
        label.Owner.SetActive(false);
        return label.Owner;
    }

    private static SceneObject Flag(SceneObject button, string name, string text, bool on)
    {
        var o = Node(button, name);
        // Only the "on" node has a lit face. At 196 by 46 it leaves a rim of 2 inside the 200 by
        // 50 button; the "off" node lets the button's own face show.
        if (on)
            Box(o, "Lit", 0f, 0f, 196, 46, Lit, 4);
        var label = Label(o, "Label", 0f, 0f, 190, 40, 20, 5);
        label.Text = text;
        return o;
    }

    private static void DiscList(SceneObject pageObject, Album2AlbumPage page)
    {
        var v = page.view.DiscListView;
        // The tabs are 290 wide and centred 150 either side of this node, so they span -295 to 295
        // with a gap of 10 between them, just inside the 600-wide list.
        var tabs = Node(pageObject, "Categories", ListX, 240f);
        v.CategoryObjects.Add(Tab(tabs, "All", -150f, "ALL", Category.All, page, nameof(Album2AlbumPage.OnClickAllCategory)));
        v.CategoryObjects.Add(Tab(tabs, "Favorite", 150f, "FAVORITES", Category.Favorite, page, nameof(Album2AlbumPage.OnClickFavoriteCategory)));
        // The list's scroll moves its own object, so its place on the page is its parent's.
        var listRoot = Node(pageObject, "DiscListRoot", ListX, 0f);
        (v.SongScrollView, v.SongGrid) = ReuseList(listRoot, "DiscList", 0f, 200f, RowWidth, ListHeight, RowHeight + 6, 5);
    }

    /// <summary>
    /// Ties a category to the strip that marks its tab as active. The strip is left on here, so the
    /// tabs look alike until the page applies a category.
    /// </summary>
    private static Album2AlbumPageDiscListCategoryView Tab(SceneObject parent, string name, float x, string caption, Category category, Album2AlbumPage page, string method)
    {
        var button = Button(parent, name, x, 0f, 290, 56, 3, page, method, out var label);
        label.Text = caption;
        var lit = Box(button, "Active", 0f, -26f, 290, 6, Lit, 5).Owner;
        return new Album2AlbumPageDiscListCategoryView { Category = category, ActivateObjects = [lit] };
    }

    /// <summary>
    /// Builds one row and stores its parts in the slot's view, which the slot uses to show a song.
    /// Parts that depend on the song are all left on here, so a row is readable only once the slot
    /// has set them.
    /// </summary>
    private static SceneObject BuildRow()
    {
        var o = new SceneObject("Album_ListItem");
        var slot = o.AddComponent<Album2DiscSlot>();
        var v = slot.view;
        Frame(o, "Face", 0f, 0f, RowWidth, RowHeight, RowFace, 1, BuiltinAtlas.RowFrame);
        o.AddComponent<BoxCollider>().Size = new Vector3(RowWidth, RowHeight, 1f);
        // Sits on the same object as the row's collider, so a drag that starts on a row can scroll
        // the list.
        o.AddComponent<UIReuseDragScrollView>();
        // The strip is 10 wide and centred at -295, so it covers -300 to -290, flush with the
        // row's left edge.
        v.Select = Box(o, "Select", -RowWidth / 2f + 5f, 0f, 10, RowHeight, Lit, 2).Owner;
        var palette = o.AddComponent<QL2LabelColorSet>();
        palette.colorPalette =
        [
            new QL2LabelColorSet.ColorSet { Name = "default", ColorTint = Color.White },
            new QL2LabelColorSet.ColorSet { Name = "disabled", ColorTint = new Color(0.5f, 0.5f, 0.55f) },
        ];
        // Song and composer point at the same colour set, so an edit to its palette affects both
        // fields.
        v.SongColorSet = palette;
        v.ComposerColorSet = palette;
        v.Song = Label(o, "Song", -60f, 16f, 440, 40, 26, 2);
        v.Composer = Label(o, "Composer", -60f, -22f, 440, 30, 20, 2);
        var favorite = Frame(o, "FavoriteButton", 250f, 0f, 80, RowHeight - 10, RowFace, 2, BuiltinAtlas.TabFace).Owner;
        // In front of the row's own touch area, so the star takes its touch.
        favorite.Transform.LocalPosition = new Vector3(250f, 0f, -1f);
        Clickable(favorite, 80, RowHeight - 10, slot, nameof(Album2DiscSlot.OnClickFavorite));
        v.Favorite = Box(favorite, "Favorite", 0f, 0f, 40, 40, Star, 3).Owner;
        v.FavoriteNot = Box(favorite, "FavoriteNot", 0f, 0f, 40, 40, Dim, 3).Owner;
        // Centred at 230 and 120 wide, this text spans 170 to 290 and overlaps the star's area,
        // 210 to 290.
        var download = Label(o, "NeedDownload", 230f, 0f, 120, 36, 18, 3);
        download.Text = "DOWNLOAD";
        v.NeedDownload = download.Owner;
        return o;
    }
}
