/*
 * Builds the main menu's object tree in code and registers the builder under the scene's path; the
 * scene's constructor triggers the registration. BuildScene puts the configuration on the root,
 * then creates one child node per page and stores each page component in the configuration's
 * field. The helpers fill the pages' views with the widgets that the page code later writes to.
 * Buttons are tied to their handlers by target object and method name, so each handler must exist
 * on the component passed with it.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using static Kvw.CommonUi.MenuMoldKit;

namespace Kvw.Menus;

/// <summary>The built-in template of the main menu: the configuration, its four pages and the song page's top bar.</summary>
public static class MainMenu2SceneMolds
{
    public const string ScenePath = "Molds/Scenes/MainMenu2Scene/MainMenu2Scene";

    /// <summary>Registers the template unless one is already there (a test's own wins).</summary>
    public static void RegisterMissing() => Register(ScenePath, BuildScene);

    private static SceneObject BuildScene()
    {
        var root = new SceneObject("MainMenu2Scene");
        // The configuration sits on the root, above the pages, so its search through the children
        // on waking can reach them. The fields filled below are kept by that search.
        var config = root.AddComponent<MainMenu2SceneConfig>();
        root.AddComponent<WidgetPanel>();

        var song = Node(root, "SelectPlaySongPage");
        config.selectPlaySongPage = song.AddComponent<SelectPlaySongPage>();
        Box(song, "Backdrop", 0f, 0f, 1280, 720, Backdrop, 0);
        config.selectPlaySongPage.topFrame = MenuSceneMolds.TopBar(song);
        config.selectPlaySongPage.freePassTimeFrame = MenuSceneMolds.TimeFrame(song);
        SelectPlaySongPageMolds.Build(song, config.selectPlaySongPage);
        // This button and the next call the configuration itself, because switching pages and
        // opening the package popup are its work; the menu page's buttons call the page instead.
        Button(song, "MenuButton", 560f, -300f, 140, 80, 10, config, nameof(MainMenu2SceneConfig.OpenMenuPage), out var menu);
        menu.Text = "MENU";
        Button(song, "PackageButton", 380f, -300f, 180, 80, 10, config, nameof(MainMenu2SceneConfig.OpenPackagePopup), out var package);
        package.Text = "PACKAGE";

        var menuPage = Node(root, "MenuPage");
        // The menu, pattern and advert nodes start inactive, so the song page is the only one
        // showing until the configuration switches.
        menuPage.SetActive(false);
        config.menuPage = BuildMenuPage(menuPage);

        var pattern = Node(root, "SelectPatternPage");
        pattern.SetActive(false);
        config.selectPatternPage = pattern.AddComponent<SelectPatternPage>();
        Box(pattern, "Backdrop", 0f, 0f, 1280, 720, Backdrop, 0);
        SelectPatternPageMolds.Build(pattern, config.selectPatternPage);
        config.selectPatternPage.freePassTimeFrame = MenuSceneMolds.TimeFrame(pattern);
        // Under the balances: at the song page's place it ran into the back button and the eye-catch.
        config.selectPatternPage.freePassTimeFrame.Transform.LocalPosition = new System.Numerics.Vector3(440f, 258f, 0f);

        var ad = Node(root, "AdDownloadPage");
        ad.SetActive(false);
        config.adDownloadPage = ad.AddComponent<AdDownloadPage>();
        BuildAdPage(ad, config.adDownloadPage);
        return root;
    }

    /// <summary>The advert page: the clip fills the screen behind the countdown.</summary>
    private static void BuildAdPage(SceneObject o, AdDownloadPage page)
    {
        // The last numbers set the drawing order: backdrop 40, clip 41, countdown face 42 and
        // digits 43, above the menu page's badges at 20 and 21.
        Box(o, "Backdrop", 0f, 0f, 1280, 720, Color.Black, 40);
        // Alpha 0 keeps this surface invisible at first, so the black backdrop shows through it.
        page.view.AdRenderView = Box(o, "AdRenderView", 0f, 0f, 1280, 720, new Color(1f, 1f, 1f, 0f), 41);
        var root = Node(o, "AdLeftTime", 560f, 300f);
        // The countdown is hidden separately from its page, so activating the page alone does not
        // show it.
        root.SetActive(false);
        Box(root, "Face", 0f, 0f, 100, 70, new Color(0f, 0f, 0f, 0.6f), 42);
        page.view.AdLeftTimeRoot = root;
        page.view.LeftSeconds.Add(Label(root, "LeftSeconds", 0f, 0f, 96, 66, 40, 43));
    }

    private static MenuPage BuildMenuPage(SceneObject o)
    {
        var page = o.AddComponent<MenuPage>();
        Box(o, "Backdrop", 0f, 0f, 1280, 720, Backdrop, 0);
        var title = Label(o, "Title", 0f, 300f, 600, 60, 40, 2);
        title.Text = "MENU";
        // Three columns stand 360 apart with buttons 300 wide, which leaves gaps of 60; the middle
        // row's two buttons sit at -180 and 180 to stay centred. These first three views are kept
        // because MenuPage writes its badge counts into them.
        page.view.Message = Entry(o, "MessageButton", -360f, 120f, "MESSAGE", page, nameof(MenuPage.OnClickMessage), true);
        page.view.Quest = Entry(o, "QuestButton", 0f, 120f, "QUEST", page, nameof(MenuPage.OnClickQuest), true);
        page.view.Shop = Entry(o, "ShopButton", 360f, 120f, "SHOP", page, nameof(MenuPage.OnClickShop), true);
        Entry(o, "AlbumButton", -180f, -60f, "ALBUM", page, nameof(MenuPage.OnClickAlbum), false);
        Entry(o, "OptionButton", 180f, -60f, "OPTION", page, nameof(MenuPage.OnClickOption), false);
        Entry(o, "FacebookButton", -360f, -220f, "FACEBOOK", page, nameof(MenuPage.OnClickFacebook), false);
        Entry(o, "InstagramButton", 0f, -220f, "INSTAGRAM", page, nameof(MenuPage.OnClickInstagram), false);
        Entry(o, "TwitterButton", 360f, -220f, "TWITTER", page, nameof(MenuPage.OnClickTwitter), false);
        Button(o, "CloseButton", 560f, 300f, 100, 80, 10, page, nameof(MenuPage.OnClickClose), out var close);
        close.Text = "X";
        return page;
    }

    /// <summary>A button with its caption and, when asked, a badge in its top-right corner drawn for both button looks.</summary>
    private static MenuPageBadgeView Entry(SceneObject parent, string name, float x, float y, string caption, MenuPage page, string method, bool badge)
    {
        var button = Button(parent, name, x, y, 300, 120, 10, page, method, out var label);
        label.Text = caption;
        var view = new MenuPageBadgeView();
        // Without a badge the view stays empty, and the callers that ask for none drop it.
        if (!badge)
            return view;
        // The badge is 90 by 44 around (130, 50) on a button of 300 by 120, so it reaches x 175
        // and y 72 and overhangs the corner by 25 and 12.
        view.Root = Frame(button, "Badge", 130f, 50f, 90, 44, BadgeFace, 20, BuiltinAtlas.BadgeFace).Owner;
        view.Label = Label(view.Root, "Count", 0f, 0f, 86, 40, 24, 21);
        // The pressed look's copy; the button's press state picks which one is drawn.
        view.RootPressed = Frame(button, "BadgePressed", 130f, 50f, 90, 44, BadgeFace, 20, BuiltinAtlas.BadgeFace).Owner;
        // The pressed copy repeats the same place, size and depth, so the badge does not jump when
        // the button is pressed; change both together.
        view.LabelPressed = Label(view.RootPressed, "Count", 0f, 0f, 86, 40, 24, 21);
        return view;
    }
}
