using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.CommonUi;

/// <summary>
/// The built-in templates of the three message boxes: a title, a content text, three buttons with labels and a
/// close button, laid out in box units of <see cref="Unit"/> design pixels each.
/// </summary>
public static class CommonMessageBoxMolds
{
    /// <summary>Design pixels per box unit: a unit box spans half the screen's height.</summary>
    internal const float Unit = 360f;

    // The frame's width in box units: a content line of some sixty characters fits inside it, since a label breaks
    // its text only where the text does.
    private const float FaceWidth = 2.2f;

    // Above every scene's and popup's own panel: a box may open over either (a song page's carousel, a shop's package).
    internal const int PanelDepth = 200;

    // The buttons' widths in box units and the side buttons' distance from the middle: a side button's caption of
    // some twenty characters ("I have played before") fits on its face.
    private const float CenterWidth = 0.4f;
    private const float SideWidth = 0.72f;
    private const float SideX = 0.4f;
    private const float CloseWidth = 0.15f;

    /// <summary>Registers each box's template unless one is already there (a scene's or a test's own wins).</summary>
    public static void RegisterMissing()
    {
        Register(NewCommonPopup.MoldPath, () => Build<NewCommonPopup>("CommonPopup", 1f));
        Register(NewCommonPopupOpenMute.MoldPath, () => Build<NewCommonPopupOpenMute>("CommonPopup_mute", 1f));
        Register(BigCommonPopup.MoldPath, () => Build<BigCommonPopup>("CommonPopup_big", 1.4f));
    }

    private static void Register(string path, Func<EngineObject> builder)
    {
        if (!Resources.IsRegistered(path))
            Resources.Register(path, builder);
    }

    private static SceneObject Build<TBox>(string name, float size)
        where TBox : CommonMessageBox<TBox>, new() => Build<TBox, TBox>(name, size);

    /// <summary>The box layout on a <typeparamref name="TBox"/>, which may extend another box kind.</summary>
    internal static SceneObject Build<TBox, TKind>(string name, float size)
        where TKind : CommonMessageBox<TKind>
        where TBox : TKind, new()
    {
        var root = new SceneObject(name);
        var box = root.AddComponent<TBox>();
        root.AddComponent<WidgetPanel>().Depth = PanelDepth;
        // The blind catches every touch behind the box; it lies behind the buttons, so a touch reaches them first.
        var blind = Node(root, "Blind");
        blind.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        blind.AddComponent<BoxCollider>().Size = new Vector3(100_000f, 100_000f, 1f);
        var frame = Node(root, "Frame");
        frame.Transform.LocalScale = new Vector3(size, size, 1f);
        box.titleLabel = Label(frame, "Title", 0.3f);
        box.contentLabel = Label(frame, "Content", 0.05f);
        box.centerButton = Button(frame, "CenterButton", 0f, CenterWidth, out box.centerButtonText);
        box.leftButton = Button(frame, "LeftButton", -SideX, SideWidth, out box.leftButtonText);
        box.rightButton = Button(frame, "RightButton", SideX, SideWidth, out box.rightButtonText);
        // Its touch area is as wide as the middle button's, larger than its face.
        box.closeButtonObj = Button(frame, "CloseButton", 0.6f, CenterWidth, out _).Owner;
        box.closeButtonObj.Transform.LocalPosition = new Vector3((FaceWidth / 2f - 0.12f) * Unit, 0.36f * Unit, 0f);
        Dress(frame, box);
        return root;
    }

    // The frame behind the texts and the faces under the buttons, from the common atlas; a package without it
    // shows the texts alone, as before, rather than plain boxes.
    private static void Dress<TKind>(SceneObject frame, CommonMessageBox<TKind> box)
        where TKind : CommonMessageBox<TKind>
    {
        if (BuiltinAtlas.Widget() == null)
            return;
        Face(frame, "Face", FaceWidth, 0.95f, BuiltinAtlas.PopupFrame, -3);
        foreach (var (button, width) in new[] { (box.centerButton, CenterWidth), (box.leftButton, SideWidth), (box.rightButton, SideWidth) })
        {
            if (button != null)
                Face(button.Owner, "Face", width, 0.15f, BuiltinAtlas.ButtonFace, -2);
        }
        if (box.closeButtonObj != null)
            Face(box.closeButtonObj, "Face", CloseWidth, 0.15f, BuiltinAtlas.CloseButton, -2);
    }

    private static void Face(SceneObject parent, string name, float width, float height, string sprite, int depth)
    {
        var face = Node(parent, name).AddComponent<WidgetSprite>();
        face.Width = (int)(width * Unit);
        face.Height = (int)(height * Unit);
        face.Depth = depth;
        BuiltinAtlas.Dress(face, sprite);
    }

    private static SceneObject Node(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    private static WidgetLabel Label(SceneObject parent, string name, float y)
    {
        var o = Node(parent, name);
        o.Transform.LocalPosition = new Vector3(0f, y * Unit, 0f);
        return o.AddMasterLabel();
    }

    private static WidgetButton Button(SceneObject parent, string name, float x, float width, out WidgetLabel label)
    {
        var o = Node(parent, name);
        o.Transform.LocalPosition = new Vector3(x * Unit, -0.3f * Unit, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(width * Unit, 0.15f * Unit, 1f);
        label = Label(o, "Label", 0f);
        return o.AddComponent<WidgetButton>();
    }
}
