/*
 * Builds the result scene's object tree in code and fills the view fields its pages work through.
 * RegisterMissing hands Build to the template registry; Build makes the root and config, then
 * LoadingPage, ClearPage and RankPage each add a subtree and return its page component. Pages
 * start inactive, so whoever uses the config must switch one on. Clips and buttons reach their
 * handlers by method name, which ties this code to the page classes. SongRanking and RankList take
 * their view and click target as arguments, so another scene can build the same ranking.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Menus;
using Kvw.Shell;
using static Kvw.CommonUi.MenuMoldKit;

namespace Kvw.Play;

/// <summary>
/// The built-in template of the result scene on the 1280 x 720 layout: the loading page with the eye-catch, the
/// clear page with its entry clips, level-up frame and buttons, and the rank page with its recycled list.
/// </summary>
public static class Result2SceneMolds
{
    /// <summary>
    /// Time of the entry clip's last event, the one carrying InfoEvent; it must stay later than the
    /// sound events, which run up to 0.7 s.
    /// </summary>
    public const float EntrySeconds = 1.2f;
    public const float RankUpSeconds = 1.6f;
    public const float LevelUpSeconds = 1f;
    public const float CountUpSeconds = 0.8f;
    /// <summary>
    /// Step between rows of the recycled list; ListHeight shows 300 / 60 = 5 of them at once.
    /// </summary>
    public const int RowHeight = 60;
    public const int ListHeight = 300;

    public static string TemplatePath => SceneMarl.STR_SCENE_MOLD_PATH + nameof(Result2Scene) + "/" + nameof(Result2Scene);

    private static readonly Color Panel = new(0.12f, 0.15f, 0.26f, 0.9f);
    private static readonly Color Accent = new(0.95f, 0.75f, 0.2f);
    private static readonly Color DisabledFace = new(0.35f, 0.35f, 0.38f);

    /// <summary>
    /// Passes Build as a method rather than a finished tree, and registers the rank slot template
    /// along with it.
    /// </summary>
    public static void RegisterMissing()
    {
        Register(TemplatePath, Build);
        RankSlotMold.RegisterMissing();
    }

    /// <summary>
    /// The config on the root is the link from the scene to its pages: a page left out of it would
    /// exist in the tree but have no reference there.
    /// </summary>
    public static SceneObject Build()
    {
        var root = new SceneObject(nameof(Result2Scene));
        root.AddComponent<WidgetPanel>();
        var config = root.AddComponent<Result2SceneConfig>();
        config.loadingPage = LoadingPage(root);
        config.clearPage = ClearPage(root);
        config.rankPage = RankPage(root);
        return root;
    }

    private static Result2LoadingPage LoadingPage(SceneObject root)
    {
        var o = Node(root, "LoadingPage");
        var page = o.AddComponent<Result2LoadingPage>();
        Box(o, "Backdrop", 0f, 0f, 1280, 720, Backdrop, 0);
        page.view.Eyecatch = Box(o, "Eyecatch", 0f, 40f, 960, 540, Color.White, 1);
        Label(o, "Uploading", 0f, -300f, 600, 50, 32, 2).Text = "LOADING";
        // Hidden last, once its children and view are in place; the other two pages end the same
        // way.
        o.SetActive(false);
        return page;
    }

    private static Result2ClearPage ClearPage(SceneObject root)
    {
        var o = Node(root, "ClearPage");
        var page = o.AddComponent<Result2ClearPage>();
        var v = page.view;
        Box(o, "Backdrop", 0f, 0f, 1280, 720, Backdrop, 0);

        // The player, top left.
        Frame(o, "PlayerPanel", -400f, 310f, 460, 80, Panel, 1, BuiltinAtlas.PanelFrame);
        // The level number shares this icon's centre and is drawn over it by its higher depth, 3
        // against 2.
        v.LevelIcon = BuiltinAtlas.Dress(Sprite(o, "LevelIcon", -590f, 310f, 56, 56, Accent, 2));
        v.Level = Label(o, "Level", -590f, 310f, 56, 40, 26, 3);
        v.Nickname = Label(o, "Nickname", -400f, 325f, 300, 36, 28, 3);
        // Unlike its neighbours the bar is placed by its left edge, because Bar sets a left pivot:
        // it runs from x -540 to -240.
        v.Exp = Bar(o, "Exp", -540f, 290f, 300, 12, new Color(0.3f, 0.8f, 1f));

        // The song and the pattern, left.
        v.Eyecatch = Box(o, "Eyecatch", -330f, 110f, 480, 270, Color.White, 1);
        v.SongName = Label(o, "SongName", -330f, -50f, 480, 40, 32, 2);
        v.Composer = Label(o, "Composer", -330f, -90f, 480, 30, 22, 2);
        v.Line = BuiltinAtlas.Dress(Sprite(o, "Line", -520f, -140f, 90, 36, new Color(0.3f, 0.6f, 0.9f), 2));
        v.Signature = BuiltinAtlas.Dress(Sprite(o, "Signature", -420f, -140f, 90, 36, new Color(0.6f, 0.3f, 0.9f), 2));
        // Ten stars, 30 apart, from x -340 to -340 + 9 * 30 = -70; at 24 wide they leave gaps of
        // 6. The list order is left to right.
        for (var i = 0; i < 10; i++)
            v.Star.Add(BuiltinAtlas.Dress(Sprite(o, "Star" + i, -340f + (i * 30f), -140f, 24, 24, Color.White, 2), BuiltinAtlas.Star));
        v.EffectFadeIcon = BuiltinAtlas.Dress(Sprite(o, "EffectFade", -510f, -195f, 44, 44, Panel, 2));
        v.EffectTimelineIcon = BuiltinAtlas.Dress(Sprite(o, "EffectTimeline", -460f, -195f, 44, 44, Panel, 2));
        v.EffectBlinkIcon = BuiltinAtlas.Dress(Sprite(o, "EffectBlink", -410f, -195f, 44, 44, Panel, 2));

        // The grade, the score and the figures, right.
        var grades = new List<Reulst2ClearClassView>();
        // The position in this array is cast to ClassTable.Value below, so the order must follow
        // that enum's numbers: "F" gets 0 and "S" gets 5. Reordering the letters would show the
        // wrong grade.
        var letters = new[] { "F", "D", "C", "B", "A", "S" };
        for (var i = 0; i < letters.Length; i++)
        {
            var mark = Label(o, "Class" + letters[i], 180f, 200f, 160, 140, 120, 3);
            mark.Text = letters[i];
            mark.Color = Accent;
            // The six marks lie on the same spot, so each starts hidden and the one whose
            // ClassValue matches the grade can be shown alone.
            mark.Owner.SetActive(false);
            grades.Add(new Reulst2ClearClassView { ClassValue = (ClassTable.Value)i, Target = mark.Owner });
        }
        v.ClearClassRootList = [.. grades];
        var record = Label(o, "NewRecord", 420f, 230f, 260, 40, 30, 3);
        record.Text = "NEW RECORD";
        record.Color = Accent;
        // The view keeps the label's object rather than the label, since the text is fixed and
        // just its visibility changes.
        v.NewRecordRoot = record.Owner;
        v.NewRecordRoot.SetActive(false);
        v.TotalScore = Counter(o, "TotalScore", 330f, 110f, 4, Color.White);
        // A second counter in half-transparent black, 3 right of and 3 below the score and one
        // depth behind it. It has its own NumberFrame and clip, so it must be given the same
        // number and started together with the score to stay aligned.
        v.TotalScoreShadow = Counter(o, "TotalScoreShadow", 333f, 107f, 3, new Color(0f, 0f, 0f, 0.5f));
        Caption(o, "MaxComboCaption", 160f, 40f, "MAX COMBO");
        v.MaxComboCount = Value(o, "MaxComboCount", 440f, 40f);
        Caption(o, "BreakCaption", 160f, 0f, "BREAK");
        v.BreakCount = Value(o, "BreakCount", 440f, 0f);
        Caption(o, "AccuracyCaption", 160f, -40f, "ACCURACY");
        v.Accuracy = Value(o, "Accuracy", 440f, -40f);
        v.BonusIcon = BuiltinAtlas.Dress(Sprite(o, "BonusIcon", 160f, -80f, 150, 34, Accent, 2));
        v.BonusScore = Value(o, "BonusScore", 440f, -80f);
        Caption(o, "OrbCaption", 160f, -120f, "ORB");
        v.RewardOrbPoint = Value(o, "RewardOrbPoint", 440f, -120f);
        Caption(o, "ExpCaption", 160f, -160f, "EXP");
        v.RewardExp = Value(o, "RewardExp", 440f, -160f);
        RankViews(o, v);

        // The ways on, bottom.
        Button(o, "SelectSongButton", -380f, -300f, 240, 80, 10, page, nameof(Result2ClearPage.OnClickSelectSong), out var songs);
        songs.Text = "SONGS";
        v.ReplayButton = ReplayButton(o, page);
        Button(o, "RankButton", 380f, -300f, 240, 80, 10, page, nameof(Result2ClearPage.OnClickRank), out var rank);
        rank.Text = "RANKING";
        // The page's view already owns this sub-view, so PointView fills it in place and returns
        // nothing.
        PointView(o, v.RetryPatternPointView, 0f, -240f);
        page.freePassTimeFrame = PassFrame(o);

        // Built before the page is hidden; the frame hides itself too, so showing the page does
        // not show it.
        page.levelUpFrame = LevelUpFrame(o);
        page.ani = Entry(o);
        page.aniRankUp = RankUpEntry(o);
        o.SetActive(false);
        return page;
    }

    /// <summary>
    /// Builds two variants on the same spot, one plain and one with the score still missing to the
    /// next rank. Both are left active here, so the page has to choose between them.
    /// </summary>
    private static void RankViews(SceneObject page, Result2ClearPageView v)
    {
        RankView(Node(page, "RankUpView", 330f, -220f), v.RankUpView);
        var diff = Node(page, "RankUpViewDiff", 330f, -220f);
        RankView(diff, v.RankUpViewDiff);
        v.RankUpViewDiff.NextRankScoreDiff = Label(diff, "NextRankScoreDiff", 100f, 34f, 160, 26, 20, 5);
        // A child of the number, so it appears and moves with it; its x of -180 is relative to the
        // number and lands at 100 - 180 = -80 in the variant's own space.
        Label(v.RankUpViewDiff.NextRankScoreDiff.Owner, "Caption", -180f, 0f, 200, 26, 20, 5).Text = "NEXT RANK";
    }

    /// <summary>The new rank at the right; the rank-up marks, the top-5 one among them, at the left.</summary>
    private static void RankView(SceneObject o, Result2RankUpView view)
    {
        view.RankUpRoot = Label(o, "RankUp", -60f, 0f, 200, 36, 28, 5).Owner;
        view.RankUpRoot.GetComponent<WidgetLabel>()!.Text = "RANK UP";
        // Hangs under RankUpRoot: hiding the rank-up mark hides this one as well, while it can
        // still be switched off alone.
        view.RankUpRootTop5 = Label(view.RankUpRoot, "Top5", 0f, -34f, 200, 30, 22, 5).Owner;
        view.RankUpRootTop5.GetComponent<WidgetLabel>()!.Text = "TOP 5";
        view.NewRank = Label(o, "NewRank", 90f, 0f, 100, 44, 40, 5);
        view.NewRankPostfix = Label(o, "NewRankPostfix", 160f, 0f, 50, 30, 24, 5);
    }

    /// <summary>The entry clip: its sounds, then the event the page waits for.</summary>
    private static Animation Entry(SceneObject page)
    {
        var clip = new AnimationClip("result_entry") { WrapMode = WrapMode.Once };
        // The path is the name given to the cover box in ClearPage, so the two must change
        // together. The cover grows from 0.9 to full size in 0.4 s, passing 0.95 at 0.2 s.
        clip.SetCurve("Eyecatch", static (o, v) => o.Transform.LocalScale = new Vector3(v, v, 1f), AnimationCurve.Linear(0f, 0.9f, 0.4f, 1f));
        // Each event calls the page's handler by name and passes its string, so one handler tells
        // the steps apart by that text.
        clip.AddEvent(new AnimationEvent(0.1f, nameof(Result2ClearPage.OnAnimationEventImpl), "result_rank"));
        clip.AddEvent(new AnimationEvent(0.3f, nameof(Result2ClearPage.OnAnimationEventImpl), "result_clear"));
        clip.AddEvent(new AnimationEvent(0.5f, nameof(Result2ClearPage.OnAnimationEventImpl), "result_grade"));
        clip.AddEvent(new AnimationEvent(0.7f, nameof(Result2ClearPage.OnAnimationEventImpl), "result_score"));
        // Comes last, after the sounds, because the page waits for it; without it the page would
        // not learn that the entry has ended.
        clip.AddEvent(new AnimationEvent(EntrySeconds, nameof(Result2ClearPage.OnAnimationEventImpl), Result2ClearPage.InfoEvent));
        return Clip(page, clip);
    }

    /// <summary>The rank-up clip on a child; its event reaches the page through the child's receiver.</summary>
    private static Animation RankUpEntry(SceneObject page)
    {
        var o = Node(page, "RankUpAnimation");
        // The clip plays on this child, whose events need a handler on the same object; the
        // receiver is that handler and its target leads back to the page.
        var receiver = o.AddComponent<QL2AnimationEventReceiver>();
        receiver.target.Target = page;
        var clip = new AnimationClip("result_rankup") { WrapMode = WrapMode.Once };
        // This clip has no curves and serves as a timer: Clip stretches it to this event, so it
        // lasts 1.6 s.
        clip.AddEvent(new AnimationEvent(RankUpSeconds, nameof(QL2AnimationEventReceiver.OnAnimationEvent), Result2ClearPage.RankUpEvent));
        return Clip(o, clip);
    }

    private static Result2LevelUpFrame LevelUpFrame(SceneObject page)
    {
        var o = Node(page, "LevelUpFrame");
        var frame = o.AddComponent<Result2LevelUpFrame>();
        // Depths 30 and 31 put the dimmer and its text above the page's buttons at 10 and its
        // point labels at 12.
        Box(o, "Dim", 0f, 0f, 1280, 720, new Color(0f, 0f, 0f, 0.6f), 30);
        var title = Label(o, "Title", 0f, 60f, 600, 80, 64, 31);
        title.Text = "LEVEL UP";
        title.Color = Accent;
        frame.view.Level = Label(o, "Level", 0f, -40f, 300, 90, 80, 31);
        var clip = new AnimationClip("result_levelup") { WrapMode = WrapMode.Once };
        clip.AddEvent(new AnimationEvent(0f, nameof(Result2LevelUpFrame.OnAnimationEventImpl), "result_levelup"));
        clip.AddEvent(new AnimationEvent(LevelUpSeconds, nameof(Result2LevelUpFrame.OnAnimationEventImpl), "transition_end"));
        var animation = Clip(o, clip);
        // Without this the clip could start by itself when the frame is shown; it is left to be
        // started through the frame's ani.
        animation.PlayAutomatically = false;
        frame.ani = animation;
        o.SetActive(false);
        return frame;
    }

    /// <summary>The clip runs to its last event, which may come after its curves end.</summary>
    private static Animation Clip(SceneObject o, AnimationClip clip)
    {
        // Takes the later of the clip's own length and its latest event. For the entry clip the
        // curve ends at 0.4 s and the last event is at 1.2 s, so it gets 1.2; cut at 0.4, the
        // later events would be lost.
        var end = clip.Length;
        foreach (var e in clip.Events)
            end = Math.Max(end, e.time);
        clip.Length = end;
        var animation = o.AddComponent<Animation>();
        animation.Clip = clip;
        // Also added under its own name, so it can be played by name as well as by default.
        animation.AddClip(clip, clip.Name);
        return animation;
    }

    /// <summary>The score, counted up by its clip from 0 when the page is filled.</summary>
    private static NumberFrame Counter(SceneObject parent, string name, float x, float y, int depth, Color color)
    {
        var label = Label(parent, name, x, y, 420, 80, 72, depth);
        label.Color = color;
        // Sits on the label's own object, next to the Animation added below, so both the curve and
        // the end event find it there.
        var frame = label.Owner.AddComponent<NumberFrame>();
        frame.target = label;
        var clip = new AnimationClip("count_up") { WrapMode = WrapMode.Once };
        // The ratio rises evenly, 0.5 at 0.4 s, and reaches 1 at the moment the end event fires.
        // Both use CountUpSeconds so that the end is not reported before the full number is
        // reached.
        clip.SetCurve(string.Empty, typeof(NumberFrame), nameof(NumberFrame.animatedRatio), AnimationCurve.Linear(0f, 0f, CountUpSeconds, 1f));
        clip.AddEvent(new AnimationEvent(CountUpSeconds, nameof(NumberFrame.OnAnimationEventImpl), NumberFrame.EndEvent));
        var animation = Clip(label.Owner, clip);
        animation.PlayAutomatically = false;
        return frame;
    }

    private static QL2ButtonDirection ReplayButton(SceneObject page, Result2ClearPage target)
    {
        // The click stays bound to this outer object, so exchanging the looks under it leaves the
        // handler untouched.
        var o = Button(page, "ReplayButton", 0f, -300f, 240, 80, 8, target, nameof(Result2ClearPage.OnClickReplay), out var caption);
        caption.Text = "REPLAY";
        // The two looks stand in for the face.
        o.GetComponent<WidgetSprite>()!.Color = new Color(0f, 0f, 0f, 0f);
        var look = o.AddComponent<QL2ButtonDirection>();
        look.enabled = Frame(o, "Enabled", 0f, 0f, 240, 80, ButtonFace, 8, BuiltinAtlas.ButtonFace).Owner;
        look.disabled = Frame(o, "Disabled", 0f, 0f, 240, 80, DisabledFace, 8, BuiltinAtlas.OffButtonFace).Owner;
        // Starts with the enabled look; just one of the two should be active, as they cover the
        // same area.
        look.disabled.SetActive(false);
        return look;
    }

    private static void PointView(SceneObject parent, RetryPatternPointView view, float x, float y)
    {
        var o = Node(parent, "RetryPatternPointView", x, y);
        // The cost and the FREE label are alternatives on the same centre. Neither is hidden here,
        // so the code filling the view must switch one off.
        view.Root = Node(o, "Cost");
        view.PointType = Label(view.Root, "PointType", -40f, 0f, 80, 30, 22, 12);
        view.PointType.Text = "VEX";
        view.PointValue = Label(view.Root, "PointValue", 40f, 0f, 80, 30, 22, 12);
        var free = Label(o, "Free", 0f, 0f, 120, 30, 22, 12);
        free.Text = "FREE";
        view.DisableRoot = free.Owner;
        view.CurrentOrbPoint = Label(o, "CurrentOrbPoint", -160f, 0f, 100, 30, 20, 12);
        view.CurrentVexPoint = Label(o, "CurrentVexPoint", 160f, 0f, 100, 30, 20, 12);
    }

    private static FreePassTimeFrame PassFrame(SceneObject page)
    {
        var o = Node(page, "FreePassTimeFrame", 480f, 310f);
        var frame = o.AddComponent<FreePassTimeFrame>();
        Frame(o, "Back", 0f, 0f, 280, 44, Panel, 11, BuiltinAtlas.RowFrame);
        frame.view.LeftTime = Label(o, "LeftTime", 0f, 0f, 270, 40, 24, 12);
        // Hidden until the page has a free pass time to show; the frame component and its label
        // are already wired.
        o.SetActive(false);
        return frame;
    }

    private static Result2RankPage RankPage(SceneObject root)
    {
        var o = Node(root, "RankPage");
        var page = o.AddComponent<Result2RankPage>();
        var v = page.view;
        Box(o, "Backdrop", 0f, 0f, 1280, 720, Backdrop, 0);
        // The back button below is bound to this TopFrame, not to the rank page, so a touch takes
        // the top frame's route.
        page.topFrame = Node(o, "TopFrame", 0f, 320f).AddComponent<TopFrame>();
        // The way back to the clear page by touch, as the back key goes.
        Button(page.topFrame.Owner, "BackButton", -560f, 0f, 120, 70, 10, page.topFrame, nameof(TopFrame.OnClickBack), out var back);
        back.Text = "BACK";

        SongRanking(o, v, page, nameof(Result2RankPage.OnClickMyRank));
        o.SetActive(false);
        return page;
    }

    /// <summary>A song's ranking: the song with its cover, month and reset clock left, the rank list right.</summary>
    internal static void SongRanking(SceneObject o, Result2RankPageView v, Component target, string myRankMethod)
    {
        // Writes into the view the caller passes in, so a caller must hand over the view of the
        // page that will fill these labels.
        v.Eyecatch = Sprite(o, "Cover", -420f, 150f, 240, 240, Color.White, 2);
        v.SongName = Label(o, "SongName", -420f, -10f, 380, 40, 30, 2);
        v.ComposerName = Label(o, "ComposerName", -420f, -50f, 380, 30, 22, 2);
        v.Line = Label(o, "Line", -420f, -90f, 200, 30, 24, 2);
        v.CurrentMonth = Label(o, "CurrentMonth", -420f, -160f, 380, 34, 26, 2);
        v.LeftTime = Label(o, "LeftTime", -420f, -200f, 420, 30, 20, 2);
        RankList(o, v, target, myRankMethod);
    }

    /// <summary>Rank 1 in its own row, the recycled list below it, the player's own entry and the jump to it, right of centre.</summary>
    internal static void RankList(SceneObject o, Result2RankPageView v, Component target, string myRankMethod)
    {
        // Kept outside the scroll view, so it stays in place while the list moves. The row spans y
        // 175 to 245 and the list ends at 160, leaving 15 between them.
        v.FirstRankObject = Node(o, "FirstRank", 200f, 210f);
        Frame(v.FirstRankObject, "Back", 0f, 0f, 640, 70, Panel, 2, BuiltinAtlas.RowFrame);
        v.TopRankSlotView = RankSlotMold.Row(v.FirstRankObject, 3);
        var list = Node(o, "RankList", 200f, 10f);
        var scrollObject = Node(list, "RankSlotScrollView");
        var panel = scrollObject.AddComponent<WidgetPanel>();
        panel.Depth = 1;
        // Rows are cut to a window 660 wide and ListHeight high, fading over 6 at the top and
        // bottom edges and not at the sides.
        panel.Clipping = WidgetClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0f, 0f, 660, ListHeight);
        panel.ClipSoftness = new Vector2(0f, 6f);
        v.RankSlotScrollView = scrollObject.AddComponent<WidgetScrollView>();
        // A ranking short enough to fit the window cannot be dragged.
        v.RankSlotScrollView.DisableDragIfFits = true;
        var grid = Node(scrollObject, "RankSlotGrid").AddComponent<WidgetWrapContent>();
        // Must equal the height the rows are laid out with, since the recycling places them by
        // this step; no rows are created here.
        grid.ItemSize = RowHeight;
        v.RankSlotGrid = grid;

        var mine = Node(o, "MyRank", 200f, -250f);
        Frame(mine, "Back", 0f, 0f, 640, 70, Panel, 2, BuiltinAtlas.RowFrame);
        // Groups rank and score so that one switch hides both when the player has no rank.
        v.RankRoot = Node(mine, "RankRoot");
        v.Rank = Label(v.RankRoot, "Rank", -220f, 0f, 140, 40, 32, 3);
        v.Score = Label(v.RankRoot, "Score", 120f, 0f, 300, 40, 32, 3);
        var outOfRank = Label(mine, "OutOfRank", 0f, 0f, 400, 40, 28, 3);
        outOfRank.Text = "NOT RANKED";
        v.OutOfRank = outOfRank.Owner;
        // The entry starts as NOT RANKED; showing a rank means activating this group and hiding
        // OutOfRank, as the two overlap.
        v.RankRoot.SetActive(false);
        // The method is looked up by name on the given target, so the caller must pass a name that
        // target really has.
        Button(o, "MyRankButton", 200f, -320f, 200, 56, 10, target, myRankMethod, out var myRank);
        myRank.Text = "MY RANK";
    }

    /// <summary>
    /// Shares its 220 x 34 box with Value, so a caption and a figure given the same y line up as
    /// one row.
    /// </summary>
    private static void Caption(SceneObject parent, string name, float x, float y, string text) =>
        Label(parent, name, x, y, 220, 34, 24, 2).Text = text;

    private static WidgetLabel Value(SceneObject parent, string name, float x, float y) => Label(parent, name, x, y, 220, 34, 26, 2);

    /// <summary>
    /// Gives size, tint and depth but no atlas image; callers wanting a built-in look wrap the
    /// result in BuiltinAtlas.Dress.
    /// </summary>
    private static WidgetSprite Sprite(SceneObject parent, string name, float x, float y, int width, int height, Color color, int depth)
    {
        var sprite = Node(parent, name, x, y).AddComponent<WidgetSprite>();
        sprite.Width = width;
        sprite.Height = height;
        sprite.Color = color;
        sprite.Depth = depth;
        return sprite;
    }

    private static WidgetProgressBar Bar(SceneObject parent, string name, float x, float y, int width, int height, Color color)
    {
        var o = Node(parent, name, x, y);
        var bar = o.AddComponent<WidgetProgressBar>();
        var back = Sprite(o, "Background", 0f, 0f, width, height, new Color(0f, 0f, 0f, 0.5f), 2);
        // Both sprites are pinned at their left edge, so a shortened foreground keeps its start
        // and shrinks from the right.
        back.Pivot = WidgetPivot.Left;
        var fore = Sprite(o, "Foreground", 0f, 0f, width, height, color, 3);
        fore.Pivot = WidgetPivot.Left;
        bar.Background = back;
        bar.Foreground = fore;
        // The width that stands for a full bar; it must match the background's, or a full bar
        // would not cover it.
        bar.FullWidth = width;
        return bar;
    }
}
