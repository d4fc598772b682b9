using System.Numerics;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Shell;
using Kvw.Uikit;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Play;

/// <summary>
/// The built-in templates of the older scenes' tutorial picture, paged tutorial and level-up notice, laid
/// out in pixels on one panel each, with a small atlas of their own for dots, arrows, buttons and digits.
/// </summary>
public static class OlderPopupMolds
{
    public const string NaviOn = "navi_on";
    public const string NaviOff = "navi_off";

    /// <summary>The page sprites the built-in paged tutorial asks of the language's tutorial atlas.</summary>
    public static readonly string[] TutorialPages = ["tutorial_page_1", "tutorial_page_2", "tutorial_page_3", "tutorial_page_4", "tutorial_page_5"];

    // One pixel row per line of a 3 × 5 digit, top first; a set bit is a lit cell.
    private static readonly int[] digitRows =
    [
        0b111_101_101_101_111, 0b010_110_010_010_111, 0b111_001_111_100_111, 0b111_001_111_001_111, 0b101_101_111_001_001,
        0b111_100_111_001_111, 0b111_100_111_101_111, 0b111_001_010_010_010, 0b111_101_111_101_111, 0b111_101_111_001_111,
    ];

    private const float ClipLength = 0.3f;

    /// <summary>The pixel size the templates' labels are laid out for.</summary>
    public const int LabelSize = 20;

    private static Material? atlasMaterial;

    /// <summary>Registers each template unless one is already there (a scene's or a test's own wins).</summary>
    public static void RegisterMissing()
    {
        Register(TutorialPopup.MoldPath, BuildTutorial);
        Register(IngameTutorialPopup.MoldPath, BuildIngameTutorial);
        Register(LevelupPopup.MoldPath, BuildLevelup);
    }

    /// <summary>A copy of the template at the path, at the origin; none, with a warning naming the path, when it is missing.</summary>
    public static SceneObject? Instantiate(string path)
    {
        if (ResourcesLoader.Load(path) is not SceneObject mold)
        {
            Debug.LogWarning("The popup template is missing: " + path);
            return null;
        }
        return SceneObject.Instantiate(mold, Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>
    /// A copy of T's template named <paramref name="name"/> under the older toolkit's camera, keeping the
    /// template's local position (and its scale unless <paramref name="unitScale"/>); none, with a warning, when
    /// the screen or the template is missing or the template carries no T.
    /// </summary>
    public static T? Instantiate<T>(string path, string name, bool unitScale, out Lumo2Screen screen)
        where T : Component
    {
        screen = Lumo2Screen.Inst!;
        var camera = screen != null ? screen.CameraTrans : null;
        if (camera == null)
        {
            Debug.LogWarning(typeof(T).Name + ": the older toolkit's screen and camera are not there.");
            return null;
        }
        if (Instantiate(path) is not { } copy)
            return null;
        var popup = copy.GetComponent<T>();
        if (popup == null)
        {
            Debug.LogWarning(typeof(T).Name + ": the template " + path + " has no " + typeof(T).Name + ".");
            EngineObject.DestroyNow(copy);
            return null;
        }
        var local = copy.Transform.LocalPosition;
        var scale = copy.Transform.LocalScale;
        copy.Name = name;
        copy.Transform.SetParent(camera, false);
        copy.Transform.LocalPosition = local;
        copy.Transform.LocalScale = unitScale ? Vector3.One : scale;
        return popup;
    }

    public static bool IsSceneButtonMessage(int what) => what is >= SceneButton.MSG_SCENEBTN_PRESS and <= SceneButton.MSG_SCENEBTN_CLICK;

    /// <summary>Makes the clip current and plays it from a share of its length, its pose applied at once; the clip's state, or none.</summary>
    public static AnimationState? PlayClip(Animation? anim, AnimationClip? clip, float normalizedTime)
    {
        if (anim == null || clip == null)
            return null;
        anim.Clip = clip;
        var state = anim.GetState(clip.Name);
        anim.Play(clip.Name);
        if (state != null)
            state.NormalizedTime = normalizedTime;
        anim.Sample();
        return state;
    }

    private static void Register(string path, Func<EngineObject> builder)
    {
        var full = ResourcesLoader.STR_COMMON + path;
        if (!Kvw.Engine.Resources.IsRegistered(full))
            Kvw.Engine.Resources.Register(full, builder);
    }

    private static SceneObject BuildTutorial()
    {
        var root = new SceneObject(TutorialPopup.ObjectName);
        var popup = root.AddComponent<TutorialPopup>();
        root.AddComponent<Lumo2UIPanel>();
        var scale = Node(root, "ScaleBase", Vector3.Zero);
        Box(scale, "Frame", Vector3.Zero, 600, 340, 0, new Color(0.2f, 0.22f, 0.3f));
        var image = Node(scale, "Image", Vector3.Zero);
        image.Transform.LocalScale = new Vector3(576f, 316f, 1f);
        popup.Image = image.AddComponent<Lumo2UITexture>();
        popup.Image.depth = 1;
        popup.BtnAnythingTouch = Touch(root, "BtnAnythingTouch", Vector3.Zero, 100_000f, 100_000f);
        popup.Anim = Clips(root, "ScaleBase", TutorialPopup.ClipIn, TutorialPopup.ClipOut, out _, out _);
        return root;
    }

    private static SceneObject BuildIngameTutorial()
    {
        var root = new SceneObject(IngameTutorialPopup.ObjectName);
        var popup = root.AddComponent<IngameTutorialPopup>();
        var scale = Node(root, "ScaleBase", Vector3.Zero);
        popup.ScaleBase = scale;
        popup.MainPanel = scale.AddComponent<Lumo2UIPanel>();
        Box(scale, "Frame", Vector3.Zero, 620, 350, 0, new Color(0.18f, 0.2f, 0.3f));
        popup.TextTitle = Label(scale, "TextTitle", new Vector3(0f, 150f, 0f));

        // The list lays its pages out from its own origin, which the screen fitting keeps where it is in the world:
        // an area node puts that origin at the window's left edge.
        var area = Node(scale, "PageArea", new Vector3(-240f, 10f, 0f));
        var list = Node(area, "PageList", Vector3.Zero);
        var listPanel = list.AddComponent<Lumo2UIPanel>();
        listPanel.clipping = Lumo2UIDrawCall.Clipping.HardClip;
        listPanel.clipRange = new Vector4(240f, 0f, 480f, 240f);
        list.AddComponent<BoxCollider>().Size = new Vector3(480f, 240f, 1f);
        list.GetComponent<BoxCollider>()!.Center = new Vector3(240f, 0f, 0f);
        var items = Node(list, "Items", Vector3.Zero);
        for (var i = 0; i < 3; i++)
        {
            var page = Node(items, "Page", Vector3.Zero);
            page.Transform.LocalScale = new Vector3(460f, 230f, 1f);
            var sprite = page.AddComponent<Lumo2UISprite>();
            sprite.pivot = Lumo2UIWidget.Pivot.Left;
            sprite.depth = 1;
        }
        var pages = list.AddComponent<Lumo2UIDraggableCircularPanel>();
        pages.BasePositionTransfrom = items.Transform;
        pages.ViewSize = 480;
        pages.ItemSize = 480;
        pages.ListAlgorithm = Lumo2UIDraggableCircularPanel.LIST_ALGORITHM.Limit;
        pages.DragAlgorithm = Lumo2UIDraggableCircularPanel.DRAG_ALGORITHM.Page;
        popup.PageList = pages;

        popup.TextTip = Label(scale, "TextTip", new Vector3(0f, -130f, 0f));
        var dots = new Lumo2UISprite[TutorialPages.Length];
        for (var i = 0; i < dots.Length; i++)
            dots[i] = Sprite(scale, "Navi" + i, new Vector3((i - ((dots.Length - 1) / 2f)) * 24f, -155f, 0f), 14, 14, NaviOff, 3);
        popup.IconNavigation = dots;
        popup.StrNaviOn = NaviOn;
        popup.StrNaviOff = NaviOff;
        popup.StrTutorialSpriteNames = TutorialPages;

        var close = Touch(scale, "BtnClose", new Vector3(250f, -150f, 0f), 110f, 40f);
        popup.BtnClose = close;
        var closeBase = Node(close, "BtnCloseBase", Vector3.Zero);
        Sprite(closeBase, "Back", Vector3.Zero, 110, 40, "button", 4);
        Pulse(closeBase);
        popup.BtnCloseBase_ = closeBase;
        popup.TextBtnClose = Label(closeBase, "TextBtnClose", Vector3.Zero);
        popup.ArrowL_ = Arrow(scale, "ArrowL", new Vector3(-285f, 10f, 0f));
        popup.ArrowR_ = Arrow(scale, "ArrowR", new Vector3(285f, 10f, 0f));

        var buttons = Node(root, "PageButtons", Vector3.Zero);
        popup.PageButtonPanel = buttons.AddComponent<Lumo2UIPanel>();
        popup.BtnPrevPage = PageButton(buttons, root, "BtnPrevPage", new Vector3(-285f, 10f, 0f), "Prev");
        popup.BtnNextPage = PageButton(buttons, root, "BtnNextPage", new Vector3(285f, 10f, 0f), "Next");

        popup.Anim = Clips(root, "ScaleBase", "IngameTutorialPopupIn", "IngameTutorialPopupOut", out popup.AnimIn, out popup.AnimOut);
        return root;
    }

    private static SceneObject BuildLevelup()
    {
        var root = new SceneObject(LevelupPopup.ObjectName);
        var popup = root.AddComponent<LevelupPopup>();
        root.AddComponent<Lumo2UIPanel>();
        var scale = Node(root, "ScaleBase", Vector3.Zero);
        Box(scale, "Frame", Vector3.Zero, 360, 200, 0, new Color(0.25f, 0.15f, 0.35f));
        popup.TextDetail = Label(scale, "TextDetail", new Vector3(0f, 50f, 0f));
        var number = Node(scale, "NumLevel", new Vector3(24f, -30f, 0f));
        for (var i = 0; i < 3; i++)
            Sprite(number, i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(-36f * i, 0f, 0f), 32, 48, "n0", 2);
        var digits = number.AddComponent<Lumo2UINumber>();
        digits.NumberSpriteNamePrefix = "n";
        digits.Pivot = Lumo2UINumber.PivotType.Center;
        popup.NumLevel = digits;
        popup.BtnAnythingTouch = Touch(root, "BtnAnythingTouch", Vector3.Zero, 100_000f, 100_000f);
        popup.Anim = Clips(root, "ScaleBase", "LevelupPopupIn", "LevelupPopupOut", out popup.AnimIn, out popup.AnimOut);
        return root;
    }

    // The in clip grows the scale base from nothing, the out clip shrinks it back.
    private static Animation Clips(SceneObject root, string path, string inName, string outName, out AnimationClip clipIn, out AnimationClip clipOut)
    {
        static void Scale(SceneObject o, float v) => o.Transform.LocalScale = new Vector3(v, v, 1f);
        clipIn = new AnimationClip(inName) { WrapMode = WrapMode.Once };
        clipIn.SetCurve(path, Scale, AnimationCurve.Linear(0f, 0f, ClipLength, 1f));
        clipOut = new AnimationClip(outName) { WrapMode = WrapMode.Once };
        clipOut.SetCurve(path, Scale, AnimationCurve.Linear(0f, 1f, ClipLength, 0f));
        var animation = root.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.AddClip(clipIn, inName);
        animation.AddClip(clipOut, outName);
        animation.Clip = clipIn;
        return animation;
    }

    // A gentle beat of the object's scale, looping: the close button's and the arrows' call to be touched.
    private static void Pulse(SceneObject o)
    {
        var clip = new AnimationClip(o.Name + "Pulse") { WrapMode = WrapMode.Loop };
        clip.SetCurve(string.Empty, (t, v) => t.Transform.LocalScale = new Vector3(v, v, 1f), AnimationCurve.Linear(0f, 1f, 1f, 1.08f));
        var animation = o.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.Clip = clip;
    }

    private static SceneObject Arrow(SceneObject parent, string name, Vector3 at)
    {
        var o = Node(parent, name, at);
        Sprite(o, "Sprite", Vector3.Zero, 30, 80, "arrow", 5);
        Pulse(o);
        return o;
    }

    // A touch area whose press, release and click call the popup's handlers by name.
    private static SceneObject PageButton(SceneObject parent, SceneObject target, string name, Vector3 at, string what)
    {
        var o = Touch(parent, name, at, 40f, 90f);
        Send(o, target, "OnPressBtn" + what + "Page", Lumo2UIButtonMessage.Trigger.OnPress);
        Send(o, target, "OnReleaseBtn" + what + "Page", Lumo2UIButtonMessage.Trigger.OnRelease);
        Send(o, target, "OnClickBtn" + what + "Page", Lumo2UIButtonMessage.Trigger.OnClick);
        return o;
    }

    private static void Send(SceneObject button, SceneObject target, string function, Lumo2UIButtonMessage.Trigger trigger)
    {
        var message = button.AddComponent<Lumo2UIButtonMessage>();
        message.target = target;
        message.functionName = function;
        message.trigger = trigger;
    }

    private static SceneObject Node(SceneObject parent, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        return o;
    }

    private static SceneObject Touch(SceneObject parent, string name, Vector3 at, float width, float height)
    {
        var o = Node(parent, name, at);
        o.AddComponent<BoxCollider>().Size = new Vector3(width, height, 1f);
        return o;
    }

    private static Lumo2UILabel Label(SceneObject parent, string name, Vector3 at)
    {
        var o = Node(parent, name, at);
        // The older labels are scaled to their font's pixel size.
        o.Transform.LocalScale = new Vector3(LabelSize, LabelSize, 1f);
        var label = o.AddMasterLumo2Label();
        label.depth = 6;
        return label;
    }

    private static void Box(SceneObject parent, string name, Vector3 at, int width, int height, int depth, Color color)
    {
        var sprite = Sprite(parent, name, at, width, height, "white", depth);
        sprite.color = color;
    }

    private static Lumo2UISprite Sprite(SceneObject parent, string name, Vector3 at, int width, int height, string spriteName, int depth)
    {
        var o = Node(parent, name, at);
        o.Transform.LocalScale = new Vector3(width, height, 1f);
        var sprite = o.AddComponent<Lumo2UISprite>();
        sprite.atlas = Atlas(parent);
        sprite.spriteName = spriteName;
        sprite.depth = depth;
        return sprite;
    }

    // The atlas lives in the template's own tree, so each copy draws with its own; its texture is shared.
    // Cells of 8 × 8 in one row: white, the two dots, an arrow, a button, then the ten digits (3 × 5 cells, doubled).
    private static Lumo2UIAtlas Atlas(SceneObject node)
    {
        var root = node.Transform;
        while (root.Parent != null)
            root = root.Parent;
        var holder = root.Find("Atlas");
        if (holder != null && holder.Owner.GetComponent<Lumo2UIAtlas>() is { } made)
            return made;
        const int cell = 8;
        string[] names = ["white", NaviOn, NaviOff, "arrow", "button"];
        var count = names.Length + 10;
        if (atlasMaterial == null || !EngineObject.Exists(atlasMaterial))
        {
            var texture = new Texture2D(cell * count, cell) { Name = "OlderPopupAtlas", FilterMode = FilterMode.Point };
            for (var i = 0; i < count; i++)
            {
                for (var y = 0; y < cell; y++)
                {
                    for (var x = 0; x < cell; x++)
                        texture.SetPixel32((i * cell) + x, y, Pixel(i, x, cell - 1 - y));
                }
            }
            texture.Apply();
            atlasMaterial = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { Name = "OlderPopupAtlas", MainTexture = texture };
        }
        var atlas = Node(root.Owner, "Atlas", Vector3.Zero).AddComponent<Lumo2UIAtlas>();
        atlas.material = atlasMaterial;
        for (var i = 0; i < count; i++)
        {
            var name = i < names.Length ? names[i] : "n" + (i - names.Length);
            // Plain cells are sampled away from their edges, so filtering never reaches the next cell.
            var rect = i is 0 or 4 ? new Rect((i * cell) + 2, 2, cell - 4, cell - 4) : new Rect(i * cell, 0, cell, cell);
            atlas.sprites.Add(new Lumo2UIAtlas.Sprite { name = name, outer = rect, inner = rect });
        }
        return atlas;
    }

    // x, y from the cell's top left.
    private static Color32 Pixel(int index, int x, int y)
    {
        var clear = new Color32(0, 0, 0, 0);
        switch (index)
        {
            case 0:
                return new Color32(255, 255, 255, 255);
            case 1:
            case 2:
                var inDot = (x - 3.5f) * (x - 3.5f) + ((y - 3.5f) * (y - 3.5f)) <= 12f;
                return !inDot ? clear : index == 1 ? new Color32(255, 220, 80, 255) : new Color32(110, 110, 130, 255);
            case 3:
                return Math.Abs(y - 3.5f) <= x / 2f ? new Color32(255, 200, 60, 255) : clear;
            case 4:
                return x is > 0 and < 7 && y is > 0 and < 7 ? new Color32(60, 170, 90, 255) : new Color32(30, 90, 50, 255);
        }
        var digit = index - 5;
        if (x is < 1 or > 6 || y is < 0 or > 7)
            return clear;
        // The 3 × 5 digit doubled across and stretched over the cell's height.
        var cx = (x - 1) / 2;
        var cy = Math.Min(y * 5 / 8, 4);
        var lit = (digitRows[digit] >> (14 - ((cy * 3) + cx)) & 1) != 0;
        return lit ? new Color32(255, 230, 120, 255) : clear;
    }
}
