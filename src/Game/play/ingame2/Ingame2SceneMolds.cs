/*
 * Builds the play scene's object tree in code and registers Build under TemplatePath, which the
 * Ingame2Scene constructor triggers through RegisterMissing. Build creates the root with its
 * configuration, then the layout rectangles, both top frames, the pages, the count-down and the
 * cover, and stores references to them in the components' fields. The small helpers stack up: Node
 * places an object, Sprite and Label dress one, and Button makes a sprite clickable. Object names
 * matter, because BindClick and the count-down animation find their targets by path. Buttons get
 * no handlers here; these are bound later on a copy.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Menus;
using Kvw.Shell;
using Kvw.Uikit;

namespace Kvw.Play;

/// <summary>
/// The built-in template of scene 31: the HUD on a 1280 x 720 layout, its top frame in two view sets (top bar and
/// side bar), the pause and game-over pages, the count-down and the black cover. Labels take the fonts the
/// start-up's font switcher gives the toolkit.
/// </summary>
public static class Ingame2SceneMolds
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>
    /// RegisterMissing checks and registers under this one key, so the two cannot drift apart.
    /// </summary>
    public static string TemplatePath => SceneMarl.STR_SCENE_MOLD_PATH + nameof(Ingame2Scene) + "/" + nameof(Ingame2Scene);

    private static readonly Color Panel = new(0.08f, 0.09f, 0.14f, 0.85f);
    private static readonly Color LifeColor = new(0.3f, 0.9f, 0.45f);
    private static readonly Color FeverColor = new(1f, 0.55f, 0.1f);
    private static readonly Color ButtonColor = new(0.2f, 0.45f, 0.9f);
    private static readonly Color DisabledColor = new(0.35f, 0.35f, 0.38f);

    /// <summary>Registers the template unless one is there already (a test's own wins).</summary>
    public static void RegisterMissing()
    {
        // Each new Ingame2Scene calls this, so a repeated call must leave the registered template
        // alone.
        if (!Resources.IsRegistered(TemplatePath))
            Resources.Register(TemplatePath, Build);
    }

    public static SceneObject Build()
    {
        var root = new SceneObject(nameof(Ingame2Scene));
        root.AddComponent<WidgetPanel>();
        var config = root.AddComponent<Ingame2SceneConfig>();
        // The play leaves through its pages, never by the back key (the play scene takes the key without action).
        config.BackBtnEnabled = false;
        // The measure for the play field: the other rectangles' edges are turned into shares of
        // this one.
        config.ratioFullReal = Rect(root, "RatioFullReal", 0, 0, Width, Height);
        config.screenRect = Rect(root, "ScreenRect", 0, 0, Width, Height);

        // The default layout is the top bar's; the view sets are the top bar (type 0) and the side bar (type 1).
        var top = TopFrame(root, "TopFrame", 0, 310, Width, 100);
        config.topFrame = top;
        config.bgRect = Rect(root, "BgRect", 0, -36, Width, 576);
        // Reaches from y 212.5 down to -320.5, below the top bar, whose lower edge is at 260 (310
        // - 50). It keeps 26 units free at each side: (1280 - 1228) / 2.
        config.gameRect = Rect(root, "GameRect", 0, -54, 1228, 533);
        // The first set reuses the default objects, so choosing type 0 keeps the rectangles and
        // their handler as they are.
        config.viewSetList.Add(new Ingame2SceneConfig.ViewSet { topFrame = top, bgRect = config.bgRect, gameRect = config.gameRect });
        // Covers x from -640 to -420. The side rectangles are centred at 110, and the background's
        // 1060 units start exactly at -420.
        var side = TopFrame(root, "TopFrameSide", -530, 0, 220, 720, vertical: true);
        // Hidden until CalcurationAchorRect picks this set; otherwise both frames would show at
        // once.
        side.Owner.SetActive(false);
        config.viewSetList.Add(new Ingame2SceneConfig.ViewSet
        {
            topFrame = side,
            bgRect = Rect(root, "BgRectSide", 110, 0, 1060, 720),
            gameRect = Rect(root, "GameRectSide", 110, 0, 1000, 690),
        });

        config.pausePage = PausePage(root);
        config.gameOverPage = GameOverPage(root);
        config.countDownFrame = CountDown(root);

        // Depth 100 puts the cover above the labels at 20 and the page sprites at 10 to 12, so it
        // hides the whole HUD during a restart.
        var black = Sprite(root, "Black", 0, 0, Width, Height, Color.Black, depth: 100);
        black.Owner.SetActive(false);
        config.view.Black = black;
        return root;
    }

    /// <summary>
    /// Makes either form of the frame from the same parts with the same names, so only positions
    /// and the bars' width depend on the vertical flag.
    /// </summary>
    private static Ingame2SceneTopFrame TopFrame(SceneObject parent, string name, float x, float y, int w, int h, bool vertical = false)
    {
        var o = Node(parent, name, x, y);
        var frame = o.AddComponent<Ingame2SceneTopFrame>();
        var v = frame.view;
        v.DefaultPanel = BuiltinAtlas.Dress(Sprite(o, "DefaultPanel", 0, 0, w, h, Panel, depth: 1), BuiltinAtlas.TopFrameFace);
        v.SkinPannel = Sprite(o, "SkinPannel", 0, 0, w, h, Color.White, depth: 1);
        v.SkinPannel.Owner.SetActive(false);
        // Horizontal: life and fever bars across, numbers at the right; vertical: stacked.
        var barWidth = vertical ? w - 40 : 480;
        // These x values are the bars' left ends, because Bar pivots its sprites at the left. For
        // a width of 220 the bar is 180 wide and starts at -90, which centres it.
        var (lifeX, lifeY) = vertical ? (-(w - 40) / 2f, 300f) : (-600f, 20f);
        var (feverX, feverY) = vertical ? (-(w - 40) / 2f, 250f) : (-600f, -22f);
        v.Life = Bar(o, "Life", lifeX, lifeY, barWidth, 24, LifeColor);
        // Glow sprites are placed by their centre, hence half the bar's width is added: -600 + 240
        // = -360. The extra 12 units let the glow reach 6 past each end.
        v.LifeMaxFx = BuiltinAtlas.Dress(Sprite(o, "LifeMaxFx", lifeX + barWidth / 2f, lifeY, barWidth + 12, 34, new Color(0.6f, 1f, 0.7f, 0.35f), depth: 2), BuiltinAtlas.Glow, tinted: true).Owner;
        v.LifeMaxFx.SetActive(false);
        v.Fever = Bar(o, "Fever", feverX, feverY, barWidth, 16, FeverColor);
        var feverButton = BuiltinAtlas.Dress(Sprite(o, "FeverButton", vertical ? 0 : -50, vertical ? 180 : 0, 110, 60, FeverColor, depth: 3), BuiltinAtlas.FeverButton);
        v.FeverButtonCollider = Button(feverButton, 110, 60);
        // Starts disabled, and its glow starts hidden, so a fresh frame offers no fever.
        v.FeverButtonCollider.IsEnabled = false;
        Label(feverButton.Owner, "Text", 0, 0, "FEVER", 22);
        v.FeverFx = BuiltinAtlas.Dress(Sprite(o, "FeverFx", vertical ? 0 : -50, vertical ? 180 : 0, 124, 74, new Color(1f, 0.9f, 0.3f, 0.4f), depth: 2), BuiltinAtlas.Glow, tinted: true).Owner;
        v.FeverFx.SetActive(false);
        v.Score = Label(o, "Score", vertical ? 0 : 150, vertical ? 90 : 18, "0", 34);
        v.MaxCombo = Label(o, "MaxCombo", vertical ? 0 : 360, vertical ? 40 : 18, "0", 26);
        v.Rate = Label(o, "Rate", vertical ? 0 : 360, vertical ? -10 : -22, "0.0%", 26);
        var pause = BuiltinAtlas.Dress(Sprite(o, "PauseButton", vertical ? 0 : 590, vertical ? -300 : 0, 70, 70, ButtonColor, depth: 3), BuiltinAtlas.PauseButton);
        Button(pause, 70, 70);
        Label(pause.Owner, "Text", 0, 0, "II", 30);
        return frame;
    }

    /// <summary>
    /// The names Resume, Retry and SelectMusic are the paths Ingame2PausePage.OnBind looks up.
    /// Renaming one leaves its button without a handler and raises no error.
    /// </summary>
    private static Ingame2PausePage PausePage(SceneObject parent)
    {
        var o = Node(parent, "PausePage", 0, 0);
        var page = o.AddComponent<Ingame2PausePage>();
        Sprite(o, "Dim", 0, 0, Width, Height, new Color(0f, 0f, 0f, 0.6f), depth: 10);
        Label(o, "Title", 0, 200, "PAUSE", 56);
        Button(BuiltinAtlas.Dress(Sprite(o, "Resume", -300, -40, 240, 90, ButtonColor, depth: 11), BuiltinAtlas.ButtonFace), 240, 90);
        Label(o, "ResumeText", -300, -40, "RESUME", 30);
        page.view.Retry = RetryButton(o, 0, -40);
        Button(BuiltinAtlas.Dress(Sprite(o, "SelectMusic", 300, -40, 240, 90, ButtonColor, depth: 11), BuiltinAtlas.ButtonFace), 240, 90);
        Label(o, "SelectMusicText", 300, -40, "SONGS", 30);
        PointView(o, page.view.RetryPatternPointView, 0, -130);
        page.freePassTimeFrame = PassFrame(o, 0, 110);
        // Must start inactive: IsShow reads this state, and OnGamePause ignores a pause while the
        // page counts as shown.
        o.SetActive(false);
        return page;
    }

    private static Ingame2GameOverPage GameOverPage(SceneObject parent)
    {
        var o = Node(parent, "GameOverPage", 0, 0);
        var page = o.AddComponent<Ingame2GameOverPage>();
        Sprite(o, "Dim", 0, 0, Width, Height, new Color(0.15f, 0f, 0f, 0.7f), depth: 10);
        Label(o, "Title", 0, 250, "GAME OVER", 56);
        // The parent of everything about the offer, so hiding it removes the shop button too.
        // Children are placed relative to it: Shop at y -30 sits at 60 on the page.
        var offer = Node(o, "Offer", 0, 90);
        var v = page.view;
        v.OfferRoot = offer;
        BuiltinAtlas.Dress(Sprite(offer, "Frame", 0, 0, 760, 150, Panel, depth: 11), BuiltinAtlas.PanelFrame);
        v.ItemIcon = Sprite(offer, "ItemIcon", -310, 0, 110, 110, Color.White, depth: 12);
        v.ItemName = Label(offer, "ItemName", -60, 40, string.Empty, 28);
        v.ItemDesc = Label(offer, "ItemDesc", -60, 0, string.Empty, 20);
        v.ItemStamina = Label(offer, "ItemStamina", -60, -40, string.Empty, 20);
        v.ItemPrice = Label(offer, "ItemPrice", 280, 20, string.Empty, 24);
        // Lies under Offer, so a lookup from the page needs the path Offer/Shop.
        Button(BuiltinAtlas.Dress(Sprite(offer, "Shop", 280, -30, 150, 56, FeverColor, depth: 12), BuiltinAtlas.GoldButtonFace), 150, 56);
        Label(offer, "ShopText", 280, -30, "SHOP", 24);
        v.Retry = RetryButton(o, -160, -110);
        Button(BuiltinAtlas.Dress(Sprite(o, "SelectMusic", 160, -110, 240, 90, ButtonColor, depth: 11), BuiltinAtlas.ButtonFace), 240, 90);
        Label(o, "SelectMusicText", 160, -110, "SONGS", 30);
        PointView(o, v.RetryPatternPointView, -160, -200);
        page.freePassTimeFrame = PassFrame(o, 0, 175);
        o.SetActive(false);
        return page;
    }

    private static Ingame2CountDownFrame CountDown(SceneObject parent)
    {
        var o = Node(parent, "CountDown", 0, 0);
        var frame = o.AddComponent<Ingame2CountDownFrame>();
        o.AddComponent<Ingame2CountDownFrameView>();
        var number = Label(o, "Number", 0, 0, "3", 160);
        var clip = new AnimationClip("count321") { WrapMode = WrapMode.Once };
        // The curve's target path must match the label's name above. Constant keys hold their
        // value until the next one: 3 for the first second, 2 for the second, 1 for the third. The
        // last key repeats 1 only to make the clip three seconds long.
        clip.SetCurve("Number", SetCount, new AnimationCurve(new Keyframe(0f, 3f, CurveInterpolation.Constant), new Keyframe(1f, 2f, CurveInterpolation.Constant),
            new Keyframe(2f, 1f, CurveInterpolation.Constant), new Keyframe(3f, 1f, CurveInterpolation.Constant)));
        var animation = o.AddComponent<Animation>();
        // Activating the object does not start the count; playing the clip takes a separate call.
        animation.PlayAutomatically = false;
        animation.Clip = clip;
        animation.AddClip(clip, clip.Name);
        frame.countAnimaiton = animation;
        number.Text = "3";
        o.SetActive(false);
        return frame;
    }

    /// <summary>
    /// Ready-made texts spare the animation a new string at each sample.
    /// </summary>
    private static readonly string[] Digits = ["0", "1", "2", "3"];

    private static void SetCount(SceneObject target, float value)
    {
        var label = target.GetComponent<WidgetLabel>();
        // The cast drops the fraction, so 2.9 shows 2. Values outside the table, or a target
        // without a label, leave the text unchanged.
        var n = (int)value;
        if (label != null && n >= 0 && n < Digits.Length)
            label.Text = Digits[n];
    }

    /// <summary>
    /// Stacks an enabled and a disabled face and hides the second; InitializeCommon later sets the
    /// look through SetEnabled.
    /// </summary>
    private static QL2ButtonDirection RetryButton(SceneObject parent, float x, float y)
    {
        var o = Node(parent, "Retry", x, y);
        var look = o.AddComponent<QL2ButtonDirection>();
        look.enabled = BuiltinAtlas.Dress(Sprite(o, "Enabled", 0, 0, 240, 90, ButtonColor, depth: 11), BuiltinAtlas.ButtonFace).Owner;
        look.disabled = BuiltinAtlas.Dress(Sprite(o, "Disabled", 0, 0, 240, 90, DisabledColor, depth: 11), BuiltinAtlas.OffButtonFace).Owner;
        look.disabled.SetActive(false);
        // The collider and button sit on the parent, not on a face, so they stay in place
        // whichever face is showing.
        o.AddComponent<BoxCollider>().Size = new Vector3(240, 90, 1);
        o.AddComponent<WidgetButton>();
        Label(o, "Text", 0, 0, "RETRY", 30);
        return look;
    }

    /// <summary>
    /// Fills in a view object the page already owns. Cost and Free share one spot and would overlap
    /// if shown together, so each has its own root to switch.
    /// </summary>
    private static void PointView(SceneObject parent, RetryPatternPointView view, float x, float y)
    {
        var o = Node(parent, "RetryPatternPointView", x, y);
        view.Root = Node(o, "Cost", 0, 0);
        view.PointType = Label(view.Root, "PointType", -40, 0, "VEX", 24);
        view.PointValue = Label(view.Root, "PointValue", 40, 0, "0", 24);
        view.DisableRoot = Label(o, "Free", 0, 0, "FREE", 24).Owner;
        Label(o, "OrbCaption", -170, -40, "ORB", 20);
        view.CurrentOrbPoint = Label(o, "CurrentOrbPoint", -100, -40, "0", 20);
        Label(o, "VexCaption", 70, -40, "VEX", 20);
        view.CurrentVexPoint = Label(o, "CurrentVexPoint", 140, -40, "0", 20);
    }

    private static FreePassTimeFrame PassFrame(SceneObject parent, float x, float y)
    {
        var o = Node(parent, "FreePassTimeFrame", x, y);
        var frame = o.AddComponent<FreePassTimeFrame>();
        Sprite(o, "Back", 0, 0, 300, 40, Panel, depth: 11);
        frame.view.LeftTime = Label(o, "LeftTime", 0, 0, string.Empty, 24);
        // Starts hidden with an empty text, so no blank strip shows on a page without a running
        // pass.
        o.SetActive(false);
        return frame;
    }

    /// <summary>
    /// Here x is the left end, not the centre: with the left pivot the foreground shrinks towards
    /// the left as the value falls. FullWidth is the width at a full bar.
    /// </summary>
    private static WidgetProgressBar Bar(SceneObject parent, string name, float x, float y, int w, int h, Color color)
    {
        var o = Node(parent, name, x, y);
        var bar = o.AddComponent<WidgetProgressBar>();
        var back = Sprite(o, "Background", 0, 0, w, h, new Color(0f, 0f, 0f, 0.5f), depth: 2);
        back.Pivot = WidgetPivot.Left;
        var fore = Sprite(o, "Foreground", 0, 0, w, h, color, depth: 3);
        fore.Pivot = WidgetPivot.Left;
        bar.Background = back;
        bar.Foreground = fore;
        bar.FullWidth = w;
        return bar;
    }

    private static WidgetButton Button(WidgetSprite face, int w, int h)
    {
        // The click area is given separately from the sprite's size, so callers must pass matching
        // numbers when they resize a face.
        face.Owner.AddComponent<BoxCollider>().Size = new Vector3(w, h, 1);
        return face.Owner.AddComponent<WidgetButton>();
    }

    /// <summary>Binds a button of a copy of the template to its handler, in place of any it had.</summary>
    public static void BindClick(Component owner, string path, Action click)
    {
        // A path that is not found, or an object without a button, is skipped silently.
        var button = owner.Transform.Find(path)?.Owner.GetComponent<WidgetButton>();
        if (button == null)
            return;
        // Clearing first means binding twice still runs the handler once per click.
        button.OnClickList.Clear();
        button.OnClickList.Add(click);
    }

    /// <summary>
    /// A fully transparent sprite: it draws nothing visible but has the size and world corners that
    /// placement needs.
    /// </summary>
    private static WidgetSprite Rect(SceneObject parent, string name, float x, float y, int w, int h) =>
        Sprite(parent, name, x, y, w, h, new Color(0f, 0f, 0f, 0f), depth: 0);

    private static WidgetSprite Sprite(SceneObject parent, string name, float x, float y, int w, int h, Color color, int depth)
    {
        var sprite = Node(parent, name, x, y).AddComponent<WidgetSprite>();
        sprite.Width = w;
        sprite.Height = h;
        sprite.Color = color;
        sprite.Depth = depth;
        return sprite;
    }

    private static WidgetLabel Label(SceneObject parent, string name, float x, float y, string text, int size)
    {
        var label = Node(parent, name, x, y).AddMasterLabel();
        label.Width = 400;
        // Eight units more than the font size leave room around a line. Depth 20 keeps text above
        // the faces and below the black cover.
        label.Height = size + 8;
        label.FontSize = size;
        label.Text = text;
        label.Depth = 20;
        return label;
    }

    private static SceneObject Node(SceneObject parent, string name, float x, float y)
    {
        var o = new SceneObject(name);
        // False keeps the local values instead of the world position, so x and y count from the
        // parent's origin.
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(x, y, 0f);
        return o;
    }
}
