/*
 * Builds the object trees of the loading screens and registers their builders under resource
 * paths, so that a screen is made by loading a path and instantiating what it gives. Register
 * covers the 16:9 and wide templates, which share Build and differ only in name and width, and
 * RegisterOlder covers the one from BuildOlder. The builders hang named objects under a new root
 * and store the parts in fields of the screen component or its view, which is how the screen's
 * code reaches them. Registration has to precede the load, so both open methods of
 * LoadingEyecatch2 begin with Register.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Uikit;

namespace Kvw.CommonUi;

/// <summary>
/// The templates of the loading screens, built in code: the widget toolkit's 16:9 and wide ones, and the
/// older toolkit's one.
/// </summary>
internal static class LoadingEyecatchMolds
{
    /// <summary>
    /// Has to stay a constant, because the MoldPath attribute on LoadingEyecatch2 takes it as its
    /// argument.
    /// </summary>
    public const string NarrowPath = "Molds/Scenes/Loading/LoadingEyecatch2";
    public const string WidePath = "Molds/Scenes/Loading/LoadingEyecatch3";
    public const string OlderPath = "Molds/GUI/LoadingEyecatch";

    /// <summary>
    /// 0 until the first registration, then 1 for good; the older template has its own flag, so
    /// registering one toolkit's templates does not block the other's.
    /// </summary>
    private static int registered;
    private static int registeredOlder;

    /// <summary>Registers both templates among the built-in resources, once.</summary>
    public static void Register()
    {
        // Exchange hands back the previous value, so just the first caller sees 0 and goes on,
        // even when two threads arrive together.
        if (Interlocked.Exchange(ref registered, 1) != 0)
            return;
        Kvw.Engine.Resources.Register(NarrowPath, () => Build("LoadingEyecatch2", 1280));
        Kvw.Engine.Resources.Register(WidePath, () => Build("LoadingEyecatch3", 1560));
    }

    /// <summary>Registers the older toolkit's template in the shared folder of the resource loader, once.</summary>
    public static void RegisterOlder()
    {
        // The key carries the STR_COMMON prefix, which OlderPath itself lacks.
        if (Interlocked.Exchange(ref registeredOlder, 1) == 0)
            Kvw.Engine.Resources.Register(ResourcesLoader.STR_COMMON + OlderPath, BuildOlder);
    }

    // The screen shows its picture as it comes in: a short scale-up, and an orb turning while it loads.
    private static SceneObject BuildOlder()
    {
        var root = new SceneObject(LoadingEyecatch.ObjectName);
        root.AddComponent<Lumo2UIPanel>();
        var screen = root.AddComponent<LoadingEyecatch>();
        var full = Child("FullScreen", root, Vector3.Zero);
        var aspect = Child("AspectRatioScreen", root, Vector3.Zero);
        screen.FullScreen = full;
        screen.AspectRatioScreen = aspect;

        var white = new Texture2D(2, 2) { Name = "White" };
        Array.Fill(white.GetRawTextureData(), (byte)255);
        // The size becomes the object's local scale, and the black comes from the tint over a
        // white texture.
        screen.Black = OlderTexture(Child("Black", full, Vector3.Zero), white, new Vector3(1280f, 720f, 1f), Color.Black, 0);
        screen.BoxImg = OlderTexture(Child("BoxImg", aspect, new Vector3(0f, 40f, 0f)), null, new Vector3(640f, 360f, 1f), Color.White, 1);

        var tipBase = Child("LoadingTipBase", aspect, new Vector3(0f, -300f, 0f));
        tipBase.AddComponent<Lumo2UISpriteColorGroup>();
        screen.LoadingTipBase = tipBase;
        var tip = Child("Tip", tipBase, Vector3.Zero);
        tip.Transform.LocalScale = new Vector3(24f, 24f, 1f);
        screen.TextLoadingTip = tip.AddMasterLumo2Label();
        screen.TextLoadingTip.depth = 2;
        var orb = Child("Orb", tipBase, new Vector3(560f, 0f, 0f));
        screen.Orb = orb;

        var shown = new AnimationClip("LoadingEyecatchIn") { WrapMode = WrapMode.Once };
        // The path follows object names down from the root, so renaming either object breaks the
        // clip. The setter repeats BoxImg's size: the scale starts at 0.9, giving 576 x 324, and
        // reaches the full 640 x 360 after 0.3 s. A change of size has to be made in both places.
        shown.SetCurve("AspectRatioScreen/BoxImg", static (o, v) => o.Transform.LocalScale = new Vector3(640f * v, 360f * v, 1f), AnimationCurve.Linear(0f, 0.9f, 0.3f, 1f));
        var own = root.AddComponent<Animation>();
        own.PlayAutomatically = false;
        own.Clip = shown;

        var turning = new AnimationClip("Loading") { WrapMode = WrapMode.Loop };
        // One full turn per second, so the end of each loop meets its start without a jump; at
        // 0.25 s the angle is a quarter turn.
        turning.SetCurve(string.Empty, static (o, v) => o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v), AnimationCurve.Linear(0f, 0f, 1f, -MathF.Tau));
        var looping = orb.AddComponent<Animation>();
        looping.PlayAutomatically = false;
        looping.Clip = turning;
        screen.LoadingLoopingAnim = looping;
        return root;
    }

    /// <summary>
    /// Sizes the object through its scale, where Texture sets a width and height instead; a child
    /// put under such an object would be stretched with it.
    /// </summary>
    private static Lumo2UITexture OlderTexture(SceneObject o, Texture? texture, Vector3 size, Color color, int depth)
    {
        o.Transform.LocalScale = size;
        var t = o.AddComponent<Lumo2UITexture>();
        t.mainTexture = texture;
        t.color = color;
        t.depth = depth;
        return t;
    }

    private static SceneObject Build(string name, int width)
    {
        const int height = 720;
        var root = new SceneObject(name);
        var screen = root.AddComponent<LoadingEyecatch2>();
        var view = screen.view;

        var background = Child("Background", root, Vector3.Zero);
        var backdrop = Texture(background, width, height, 0);
        var blurred = background.AddComponent<BlurredTexture>();
        // The blur works on the backdrop widget, which also goes into EyecatchTexture below, so
        // the view reaches the sharp picture and the backdrop through one list.
        blurred.OriginalTexture = backdrop;
        view.BlurredScreen = blurred;

        // Horizontal places follow the width: the picture's centre is at about -213 for 1280 and
        // -260 for 1560, and the rank column at 320 and 390.
        var picture = Texture(Child("Eyecatch", root, new Vector3(-width / 6f, 40f, 0f)), 640, 360, 2);
        view.EyecatchTexture.Add(picture);
        view.EyecatchTexture.Add(backdrop);

        var tipBase = Child("LoadingTip", root, new Vector3(0f, -300f, 0f));
        view.TextLoadingTip = Label(Child("Tip", tipBase, Vector3.Zero), string.Empty, 5);
        view.Line = Label(Child("Line", root, new Vector3(width / 4f, 250f, 0f)), "- LINE", 5);

        var top = Child("Top5", root, new Vector3(width / 4f, 180f, 0f));
        for (var rank = 1; rank <= 5; rank++)
        {
            var row = new LoadEyacatchRankTop5View { RankValue = rank };
            // Rows step down by 60 from the top: rank 1 is at 180, rank 5 at 180 - 240 = -60,
            // which leaves 100 down to the player's own row at -160.
            FillRow(row, Child("Rank" + rank, top, new Vector3(0f, -60f * (rank - 1), 0f)));
            view.SongRankTop5.Add(row);
        }
        view.MyRank = new LoadEyacatchRankView();
        FillRow(view.MyRank, Child("MyRank", root, new Vector3(width / 4f, -160f, 0f)));
        return root;
    }

    // A row shows its entry when ranked and a dash when not.
    private static void FillRow(LoadEyacatchRankView row, SceneObject rowObject)
    {
        // Entry and Empty are siblings, so either can be switched off without hiding the other;
        // the three labels sit under Entry and vanish with it.
        var entry = Child("Entry", rowObject, Vector3.Zero);
        var empty = Child("Empty", rowObject, Vector3.Zero);
        Label(empty, "-", 5);
        row.ActivateObjects.Add(entry);
        row.DeactivateObjects.Add(empty);
        row.Rank = Label(Child("Rank", entry, new Vector3(-160f, 0f, 0f)), string.Empty, 5);
        row.Nickname = Label(Child("Nickname", entry, Vector3.Zero), string.Empty, 5);
        row.Score = Label(Child("Score", entry, new Vector3(160f, 0f, 0f)), string.Empty, 5);
    }

    private static SceneObject Child(string name, SceneObject parent, Vector3 position)
    {
        var o = new SceneObject(name);
        // Parenting comes first, so the position set next is relative to the parent.
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        return o;
    }

    private static WidgetTexture Texture(SceneObject o, int width, int height, int depth)
    {
        var t = o.AddComponent<WidgetTexture>();
        t.Width = width;
        t.Height = height;
        t.Depth = depth;
        return t;
    }

    private static WidgetLabel Label(SceneObject o, string text, int depth)
    {
        var l = o.AddMasterLabel();
        l.Text = text;
        l.Depth = depth;
        return l;
    }
}
