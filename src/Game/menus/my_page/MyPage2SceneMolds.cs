/*
 * Builds the player's page, its achievement row and its skin row in code and registers the three
 * builders under their mold paths. The scene and both slot classes call RegisterMissing before
 * they need a template. Each builder creates the components and stores the widgets in the fields
 * that the config and views use later, so a widget left unassigned here is skipped there by a null
 * check. Positions are offsets from the parent's centre, and the trailing depth numbers decide
 * what is drawn on top.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using static Kvw.CommonUi.MenuMoldKit;
using static Kvw.Menus.MenuSceneMolds;

namespace Kvw.Menus;

/// <summary>The my page's built-in templates: the scene with the point badge and the achievement list, and a row.</summary>
public static class MyPage2SceneMolds
{
    public const string ScenePath = "Molds/Scenes/MyPage2Scene/MyPage2Scene";
    public const int RowWidth = 820;
    public const int RowHeight = 130;
    public const int BarWidth = 360;
    /// <summary>
    /// The skin grid's cell height is this plus 10, so rows of 90 repeat every 100.
    /// </summary>
    public const int SkinRowHeight = 90;

    private static readonly Color PointOnFace = new(0.85f, 0.65f, 0.15f);

    public static void RegisterMissing()
    {
        Register(ScenePath, BuildScene);
        Register(AchievementSlot.MoldPath, BuildRow);
        Register(TopFrameSkinSlot.MoldPath, BuildSkinRow);
    }

    private static SceneObject BuildScene()
    {
        var root = new SceneObject("MyPage2Scene");
        var config = root.AddComponent<MyPage2SceneConfig>();
        var view = root.AddComponent<MyPage2SceneView>();
        // Assigned here, so the component lookup in the config's OnStart is only a fallback.
        config.view = view;
        root.AddComponent<WidgetPanel>();
        Box(root, "Backdrop", 0f, 0f, 1280, 720, Backdrop, 0);
        config.topFrame = TopBar(root);
        config.freePassTimeFrame = TimeFrame(root);
        view.AchievementTitle = Sprite(root, "AchievementTitle", -430f, 130f, 220, 220, 2);
        view.CurrentPoint = Label(root, "CurrentPoint", -430f, -20f, 300, 50, 36, 2);
        var bar = Node(root, "AchievementProgressBar", -430f, -75f);
        var back = Box(bar, "Background", 0f, 0f, BarWidth, 24, RowFace, 2);
        // Starts at -180, the left edge of the 360 wide background, and has its pivot on the left,
        // so the fill grows to the right from there.
        var fill = Box(bar, "Foreground", -BarWidth / 2f, 0f, BarWidth, 24, PointOnFace, 3);
        fill.Pivot = WidgetPivot.Left;
        var progress = bar.AddComponent<WidgetProgressBar>();
        progress.Background = back;
        progress.Foreground = fill;
        // The width the fill has at a value of 1, equal to the background's.
        progress.FullWidth = BarWidth;
        progress.Value = 0f;
        view.AchievementProgressBar = progress;
        view.AchievementProgressRatio = Label(root, "AchievementProgressRatio", -430f, -120f, 200, 40, 26, 2);
        // The handler is passed by name, so it must remain a method of the config. Centres at -525
        // and -335 leave 10 between the two 180 wide buttons and put the pair's middle at -430,
        // under the title and points.
        Button(root, "RenameButton", -525f, -250f, 180, 80, 10, config, nameof(MyPage2SceneConfig.OnClickRename), out var rename);
        rename.Text = "RENAME";
        Button(root, "SkinButton", -335f, -250f, 180, 80, 10, config, nameof(MyPage2SceneConfig.OnClickSetTopFrameSkin), out var skin);
        skin.Text = "SKIN";
        (view.AchieveSlotScrollView, view.AchieveSlotGrid) = ReuseList(root, "AchieveList", 190f, 265f, RowWidth, 575, RowHeight + 10, 5);
        SkinPage(root);
        return root;
    }

    /// <summary>The status-bar skin page over the achievement list, hidden: the scene never shows it.</summary>
    private static void SkinPage(SceneObject root)
    {
        var o = Node(root, "SetTopFrameSkinPage", 190f, -20f);
        var page = o.AddComponent<SetTopFrameSkinPage>();
        Frame(o, "Face", 0f, 0f, RowWidth, 575, Backdrop, 20, BuiltinAtlas.PanelFrame);
        var scroll = Node(o, "SkinSlotScrollView");
        var panel = scroll.AddComponent<WidgetPanel>();
        // One above the page's face at depth 20, so the rows are drawn over it.
        panel.Depth = 21;
        panel.Clipping = WidgetClipping.SoftClip;
        panel.BaseClipRegion = new System.Numerics.Vector4(0f, 0f, RowWidth, 575);
        page.view.SkinSlotScrollView = scroll.AddComponent<WidgetScrollView>();
        // The clip area is 575 high and reaches up to 287.5; a 90 high row centred at 230 ends at
        // 275, 12.5 below that edge.
        var grid = Node(scroll, "SkinSlotGrid", 0f, 230f).AddComponent<WidgetGrid>();
        grid.Arrange = WidgetGrid.Arrangement.Vertical;
        grid.CellHeight = SkinRowHeight + 10;
        page.view.SkinSlotGrid = grid;
        o.SetActive(false);
    }

    private static SceneObject BuildSkinRow()
    {
        var o = new SceneObject("Skin_ListItem");
        Frame(o, "Face", 0f, 0f, RowWidth, SkinRowHeight, RowFace, 1, BuiltinAtlas.RowFrame);
        // The collider covers the whole face, so a touch anywhere on the row hits it.
        o.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(RowWidth, SkinRowHeight, 1f);
        o.AddComponent<TopFrameSkinSlot>();
        return o;
    }

    private static SceneObject BuildRow()
    {
        var o = new SceneObject("Mypage_ListItem");
        Frame(o, "Face", 0f, 0f, RowWidth, RowHeight, RowFace, 1, BuiltinAtlas.RowFrame);
        o.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(RowWidth, RowHeight, 1f);
        o.AddComponent<UIReuseDragScrollView>();
        // The slot creates its view along with itself, so the widgets can be stored at once.
        var v = o.AddComponent<AchievementSlot>().view;
        v.Icon = Sprite(o, "Icon", -335f, 0f, 100, 100, 2);
        // 116 around the 100 wide icon leaves a rim of 8 on each side, and depth 3 puts it over
        // the icon.
        v.IconFrame = Sprite(o, "IconFrame", -335f, 0f, 116, 116, 3);
        v.Name = Label(o, "Name", -30f, 35f, 470, 40, 28, 2);
        v.Desc = Label(o, "Desc", -30f, -10f, 470, 36, 20, 2);
        v.Date = Label(o, "Date", -30f, -45f, 470, 30, 18, 2);
        // Both badge roots sit at the same spot; the row's view activates one and hides the other
        // according to completion.
        v.PointRootOn = Node(o, "PointRootOn", 320f, 0f);
        Frame(v.PointRootOn, "Face", 0f, 0f, 130, 70, PointOnFace, 2, BuiltinAtlas.GoldButtonFace);
        v.PointOn = Label(v.PointRootOn, "PointOn", 0f, 0f, 120, 60, 30, 3);
        v.PointRootOff = Node(o, "PointRootOff", 320f, 0f);
        Frame(v.PointRootOff, "Face", 0f, 0f, 130, 70, Backdrop, 2, BuiltinAtlas.OffButtonFace);
        v.PointOff = Label(v.PointRootOff, "PointOff", 0f, 0f, 120, 60, 30, 3);
        return o;
    }
}
