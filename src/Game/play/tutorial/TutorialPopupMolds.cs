using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Debug = Vantor.Foundation.Debug;
using Kvw.Uikit;

namespace Kvw.Play;

/// <summary>
/// The built-in templates of the how-to-play, video tutorial and view-setting popups, on one panel each,
/// laid out on a 640 × 360 grid whose every step is <see cref="Step"/> design pixels of the 1280 × 720 screen.
/// </summary>
public static class TutorialPopupMolds
{
    /// <summary>How many slides the built-in how-to-play template has; slide k's picture address is the setting "howtoplay_img_" + k.</summary>
    public const int HowToPlaySlides = 4;

    public const string HowToPlayKeyPrefix = "howtoplay_img_";

    /// <summary>Design pixels per step of the layout grid.</summary>
    internal const int Step = 2;

    private static readonly Color Backdrop = new(0.12f, 0.14f, 0.22f);
    private static readonly Color Frame = new(0.3f, 0.34f, 0.45f);
    private static readonly Color Arrow = new(0.95f, 0.75f, 0.2f);
    private static readonly Color CloseColor = new(0.85f, 0.25f, 0.25f);
    private static readonly Color Captions = new(0.1f, 0.1f, 0.15f);

    /// <summary>Registers each template unless one is already there (a scene's or a test's own wins).</summary>
    public static void RegisterMissing()
    {
        MoreGamesMolds.Register(HowToPlayPopup.MoldPath, BuildHowToPlay);
        MoreGamesMolds.Register(IngameTutorial2Popup.MoldPath, BuildVideoTutorial);
        MoreGamesMolds.Register(IngameViewSettingPopup.MoldPath, BuildViewSetting);
    }

    /// <summary>Whether a template is there; a missing one is logged as a warning naming its path.</summary>
    public static bool Exists(string path)
    {
        if (Kvw.Engine.Resources.Load<SceneObject>(path) != null)
            return true;
        Debug.LogWarning("The popup template is missing: " + path);
        return false;
    }

    private static SceneObject BuildHowToPlay()
    {
        var root = new SceneObject("HowToPlay_Popup");
        var popup = root.AddComponent<HowToPlayPopup>();
        root.AddComponent<WidgetPanel>().Depth = 10;
        Blind(root);
        Quad(root, "Backdrop", Vector3.Zero, 600, 340, 0, Backdrop);

        var scrollObject = Node(root, "ScrollView", Vector3.Zero);
        var panel = scrollObject.AddComponent<WidgetPanel>();
        panel.Depth = 11;
        panel.Clipping = WidgetClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0f, 0f, 480f * Step, 270f * Step);
        panel.ClipSoftness = new Vector2(8f * Step, 0f);
        scrollObject.AddComponent<WidgetScrollView>().Movement = WidgetScrollMovement.Horizontal;
        var grid = Node(scrollObject, "Grid", Vector3.Zero);
        popup.centerOnChild = grid.AddComponent<WidgetCenterOnChild>();
        for (var i = 0; i < HowToPlaySlides; i++)
        {
            var slide = Node(grid, "Slide" + i, new Vector3(i * 480f, 0f, 0f));
            Quad(slide, "Frame", Vector3.Zero, 460, 262, 1, Frame);
            var picture = Quad(slide, "Picture", Vector3.Zero, 440, 242, 2, Color.White);
            popup.slotList.Add(new HowToPlayPopup.HowToPlaySlot
            {
                UrlKey = HowToPlayKeyPrefix + (i + 1),
                Root = slide.Transform,
                Texture = picture,
            });
        }

        popup.LeftButton = Button(root, "LeftButton", new Vector3(-270f, 0f, 0f), 36, 90, Arrow, BuiltinAtlas.ButtonFace, "<");
        popup.RightButton = Button(root, "RightButton", new Vector3(270f, 0f, 0f), 36, 90, Arrow, BuiltinAtlas.ButtonFace, ">");
        popup.CloseButton = Button(root, "CloseButton", new Vector3(280f, 150f, 0f), 34, 34, CloseColor, BuiltinAtlas.CloseButton);
        return root;
    }

    // The clip itself is looked up when the popup opens, so a content folder set later still counts.
    private static SceneObject BuildVideoTutorial()
    {
        var root = new SceneObject("IngameTutorial2Popup");
        var popup = root.AddComponent<IngameTutorial2Popup>();
        root.AddComponent<WidgetPanel>().Depth = 10;
        Blind(root);
        Quad(root, "Backdrop", Vector3.Zero, 600, 340, 0, Backdrop);
        popup.screen = Quad(root, "Screen", new Vector3(0f, -10f, 0f), 512, 288, 1, Color.White);
        var player = root.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.RenderMode = VideoRenderMode.APIOnly;
        popup.video = player;
        Button(root, "CloseButton", new Vector3(280f, 150f, 0f), 34, 34, CloseColor);
        return root;
    }

    /// <summary>How many view toggles the built-in view-setting template has.</summary>
    public const int ViewTypes = 3;

    // The view toggles in a row (one group), the loading-time switch below, then the padding line and the buttons.
    private static SceneObject BuildViewSetting()
    {
        var root = new SceneObject("Ingame_UI_SettingPopup");
        var popup = root.AddComponent<IngameViewSettingPopup>();
        root.AddComponent<WidgetPanel>().Depth = 10;
        Blind(root);
        Quad(root, "Backdrop", Vector3.Zero, 600, 340, 0, Backdrop);
        Label(root, "Title", new Vector3(0f, 140f, 0f), 400, 28).Text = "PLAY SCREEN";
        for (var i = 0; i < ViewTypes; i++)
        {
            var toggle = Toggle(root, "View" + i, new Vector3((i - 1) * 170f, 60f, 0f), 150, 90);
            toggle.Group = 58;
            var caption = Label(toggle.Owner, "Caption", Vector3.Zero, 140, 24);
            caption.Text = "VIEW " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            caption.Color = Captions;
            popup.viewList.Add(toggle);
        }
        popup.notOpenIngameViewOnLoadingTimeToggle = Toggle(root, "NotOnLoading", new Vector3(-230f, -30f, 0f), 40, 40);
        Label(root, "NotOnLoadingText", new Vector3(20f, -30f, 0f), 380, 24).Text = "Do not show this before a play";
        Label(root, "PaddingText", new Vector3(-200f, -65f, 0f), 160, 16).Text = "LANE PADDING";
        popup.currentPadding = Label(root, "CurrentPadding", new Vector3(-200f, -90f, 0f), 100, 24);
        var field = Quad(root, "NextPadding", new Vector3(-40f, -90f, 0f), 160, 36, 2, Color.White).Owner;
        field.AddComponent<BoxCollider>().Size = new Vector3(160f * Step, 36f * Step, 1f);
        var input = field.AddComponent<WidgetInput>();
        input.Label = Label(field, "Text", Vector3.Zero, 150, 24);
        input.Label.Color = new Color(0.1f, 0.1f, 0.15f);
        input.CharacterLimit = 11;
        popup.nextPadding = input;
        popup.SetPaddingButton = Button(root, "SetPaddingButton", new Vector3(110f, -90f, 0f), 100, 36, Frame, BuiltinAtlas.ButtonFace, "SET");
        popup.ConfirmButton = Button(root, "ConfirmButton", new Vector3(0f, -145f, 0f), 160, 40, new Color(0.25f, 0.65f, 0.35f), BuiltinAtlas.GreenButtonFace, "OK");
        popup.CloseButton = Button(root, "CloseButton", new Vector3(280f, 150f, 0f), 34, 34, CloseColor, BuiltinAtlas.CloseButton);
        return root;
    }

    private static WidgetToggle Toggle(SceneObject parent, string name, Vector3 at, int width, int height)
    {
        var box = Quad(parent, name, at, width, height, 20, Frame).Owner;
        box.AddComponent<BoxCollider>().Size = new Vector3(width * Step, height * Step, 1f);
        var toggle = box.AddComponent<WidgetToggle>();
        toggle.ActiveSprite = Quad(box, "Check", Vector3.Zero, width - 12, height - 12, 21, Arrow);
        return toggle;
    }

    private static WidgetLabel Label(SceneObject parent, string name, Vector3 at, int width, int height)
    {
        var label = Node(parent, name, at).AddMasterLabel();
        label.Width = width * Step;
        label.Height = height * Step;
        label.Depth = 30;
        label.FontSize = 18 * Step;
        return label;
    }

    /// <summary>Runs the handler on clicks of the button's widget button, when it has one.</summary>
    internal static void Bind(SceneObject? button, Action handler)
    {
        var widget = button != null ? button.GetComponent<WidgetButton>() : null;
        widget?.OnClickList.Add(handler);
    }

    internal static SceneObject Node(SceneObject parent, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at * Step;
        return o;
    }

    internal static WidgetTexture Quad(SceneObject parent, string name, Vector3 at, int width, int height, int depth, Color color)
    {
        var quad = Node(parent, name, at).AddComponent<WidgetTexture>();
        quad.Width = width * Step;
        quad.Height = height * Step;
        quad.Depth = depth;
        quad.Color = color;
        return quad;
    }

    internal static SceneObject Button(SceneObject parent, string name, Vector3 at, int width, int height, Color color)
    {
        var quad = Quad(parent, name, at, width, height, 20, color);
        return Clickable(quad.Owner, width, height);
    }

    // A button whose face is a sprite of the common atlas (a plain quad of its colour without the atlas), with a
    // caption when one is given.
    private static SceneObject Button(SceneObject parent, string name, Vector3 at, int width, int height, Color color, string sprite, string? caption = null)
    {
        var face = Node(parent, name, at).AddComponent<WidgetSprite>();
        face.Width = width * Step;
        face.Height = height * Step;
        face.Depth = 20;
        face.Color = color;
        BuiltinAtlas.Dress(face, sprite);
        var o = Clickable(face.Owner, width, height);
        if (caption != null)
        {
            var label = Label(o, "Label", Vector3.Zero, width, height);
            label.Text = caption;
            // An arrow is one large character.
            label.FontSize = caption.Length == 1 ? 20 * Step : 16 * Step;
        }
        return o;
    }

    // A collider over the face and the toolkit's button on it.
    private static SceneObject Clickable(SceneObject o, int width, int height)
    {
        o.AddComponent<BoxCollider>().Size = new Vector3(width * Step, height * Step, 1f);
        o.AddComponent<WidgetButton>();
        return o;
    }

    // Catches every touch behind the popup.
    private static void Blind(SceneObject root) =>
        Node(root, "Blind", new Vector3(0f, 0f, 1f)).AddComponent<BoxCollider>().Size = new Vector3(100_000f, 100_000f, 1f);
}
