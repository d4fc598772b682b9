using System.Numerics;
using Kvw.Engine;
using Kvw.Shell;
using Kvw.Uikit;

namespace Kvw.CommonUi;

public partial class CommonPopup
{
    private const string OpenClip = "commonpopup_open";

    /// <summary>Pixels of the older screen per box unit: a unit spans half the screen's design height.</summary>
    internal const float Unit = 384f;

    // Wider than any screen, in pixels.
    private const float ScreenCover = 100_000f;

    // A button's touch area, in the box's units.
    private static readonly Vector3 TouchSize = new(0.4f, 0.15f, 0.01f);

    // The box: a blind, the visible content whose scale base the opening clip grows over half a second,
    // the forms, the button groups with their anchors, and the waiting overlay. The box is fitted to the screen
    // in the older screen's pixels; its content is laid out in box units of Unit pixels each.
    private static SceneObject BuildMold()
    {
        var root = new SceneObject(ObjectName);
        var box = root.AddComponent<CommonPopup>();
        box.Blind = Cover(root, "Blind", 1f, ScreenCover);
        box.Visible = Node(root, "Visible");
        box.Visible.Transform.LocalScale = new Vector3(Unit, Unit, 1f);
        var scale = Node(box.Visible, "ScaleBase");
        box.ScaleBase = scale;

        box.DefaultBoxBase = Node(scale, "DefaultBox");
        box.DefaultBoxBtnTrans = Anchor(box.DefaultBoxBase, -0.3f);
        box.DefaultBoxText = Label(box.DefaultBoxBase, "Text", 0.05f);
        box.TitleBoxBase = Node(scale, "TitleBox");
        box.TitleBoxBtnTrans = Anchor(box.TitleBoxBase, -0.35f);
        box.TitleBoxTitle = Label(box.TitleBoxBase, "Title", 0.25f);
        box.TitleBoxText = Label(box.TitleBoxBase, "Text", 0f);
        box.DownloadBase = Node(scale, "DownloadBox");
        box.DownloadBtnTrans = Anchor(box.DownloadBase, -0.4f);
        box.DownloadText = Label(box.DownloadBase, "Text", 0.1f);
        box.DownloadDetail = Label(box.DownloadBase, "Detail", -0.1f);
        box.AchieveBase = Node(scale, "AchieveBox");
        box.CouponBase = Node(scale, "CouponBox");
        box.RecommendBase = Node(scale, "RecommendBox");
        box.ScrollBoxBase = Node(scale, "ScrollBox");

        box.OneButtonBase = Node(scale, "OneButton");
        box.OneButtonGray = Node(box.OneButtonBase, "Gray", touchable: true);
        box.OneButtonGreen = Node(box.OneButtonBase, "Green", touchable: true);
        box.OneButtonText = Label(box.OneButtonBase, "Text", 0f);
        box.TwoButtonBase = Node(scale, "TwoButton");
        box.TwoButtonGray = Node(box.TwoButtonBase, "Gray", touchable: true);
        box.TwoButtonGray.Transform.LocalPosition = new Vector3(-0.25f, 0f, 0f);
        box.TwoButtonGrayText = Label(box.TwoButtonGray, "Text", 0f);
        box.TwoButtonGreen = Node(box.TwoButtonBase, "Green", touchable: true);
        box.TwoButtonGreen.Transform.LocalPosition = new Vector3(0.25f, 0f, 0f);
        box.TwoButtonGreenText = Label(box.TwoButtonGreen, "Text", 0f);
        box.BtnClose = Node(scale, "BtnClose", touchable: true);
        box.BtnClose.Transform.LocalPosition = new Vector3(0.6f, 0.4f, 0f);
        box.BtnAnythingTouch = Cover(scale, "BtnAnythingTouch", 0f, ScreenCover / Unit);
        // A click of a button reaches the scene as a button message, which the scene hands to the box.
        root.AddComponent<SceneButton>();
        foreach (var button in new[] { box.OneButtonGray, box.OneButtonGreen, box.TwoButtonGray, box.TwoButtonGreen, box.BtnClose, box.BtnAnythingTouch })
        {
            var click = button.AddComponent<Lumo2UIButtonMessage>();
            click.target = root;
            click.functionName = nameof(SceneButton.OnSBtnClick);
        }
        var faces = BuiltinAtlas.Older(BuiltinAtlas.Popup);
        if (faces != null)
        {
            Face(box.OneButtonGray, faces, BuiltinAtlas.PopupGray);
            Face(box.OneButtonGreen, faces, BuiltinAtlas.PopupGreen);
            Face(box.TwoButtonGray, faces, BuiltinAtlas.PopupGray);
            Face(box.TwoButtonGreen, faces, BuiltinAtlas.PopupGreen);
            Face(box.BtnClose, faces, BuiltinAtlas.PopupClose);
        }
        box.Disable = Cover(root, "Disable", -1f, ScreenCover);

        var open = new AnimationClip(OpenClip) { WrapMode = WrapMode.Once };
        open.SetCurve("Visible/ScaleBase", (o, v) => o.Transform.LocalScale = new Vector3(v, v, 1f), AnimationCurve.Linear(0f, 0.5f, 0.5f, 1f));
        var animation = root.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.Clip = open;
        box.Anim = animation;
        return root;
    }

    private static SceneObject Node(SceneObject parent, string name, bool touchable = false)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        if (touchable)
            o.AddComponent<BoxCollider>().Size = TouchSize;
        return o;
    }

    // A touch area over the whole screen, behind (z > 0) or in front of (z < 0) the box.
    private static SceneObject Cover(SceneObject parent, string name, float z, float size)
    {
        var o = Node(parent, name);
        o.Transform.LocalPosition = new Vector3(0f, 0f, z);
        o.AddComponent<BoxCollider>().Size = new Vector3(size, size, 0.01f);
        return o;
    }

    // A face as large as the button's touch area, swapped for its pressed face while held.
    private static void Face(SceneObject button, Lumo2UIAtlas atlas, string sprite)
    {
        var o = Node(button, "Face");
        o.Transform.LocalScale = new Vector3(TouchSize.X, TouchSize.Y, 1f);
        var face = o.AddComponent<Lumo2UISprite>();
        face.atlas = atlas;
        face.spriteName = sprite;
        var swap = button.AddComponent<Lumo2UIImageButton>();
        swap.target = face;
        swap.normalSprite = sprite;
        swap.hoverSprite = sprite;
        swap.pressedSprite = sprite + BuiltinAtlas.PressedSuffix;
        swap.autoPixelPerfect = false;
    }

    private static Transform Anchor(SceneObject form, float y)
    {
        var anchor = Node(form, "BtnAnchor").Transform;
        anchor.LocalPosition = new Vector3(0f, y, 0f);
        return anchor;
    }

    // A label in the master font, which the font switcher points at the language's font; the older labels are
    // scaled to their text's pixel size.
    private static Lumo2UILabel Label(SceneObject parent, string name, float y)
    {
        var o = Node(parent, name);
        // A little nearer the camera than the faces, so a button's text is drawn over its face.
        o.Transform.LocalPosition = new Vector3(0f, y, -0.01f);
        o.Transform.LocalScale = new Vector3(MasterFonts.Lumo2Size / Unit, MasterFonts.Lumo2Size / Unit, 1f);
        var label = o.AddComponent<Lumo2UILabel>();
        label.font = MasterFonts.Lumo2;
        return label;
    }
}
