using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.CommonUi;

public partial class CommonPopup
{
    private const string OpenClip = "commonpopup_open";

    // The box: a blind, the visible content whose scale base the opening clip grows over half a second,
    // the forms, the button groups with their anchors, and the waiting overlay.
    private static SceneObject BuildMold()
    {
        var root = new SceneObject(ObjectName);
        var box = root.AddComponent<CommonPopup>();
        box.Blind = Node(root, "Blind", touchable: true);
        box.Visible = Node(root, "Visible");
        var scale = Node(box.Visible, "ScaleBase");
        box.ScaleBase = scale;

        box.DefaultBoxBase = Node(scale, "DefaultBox");
        box.DefaultBoxBtnTrans = Anchor(box.DefaultBoxBase, -0.3f);
        box.DefaultBoxText = Label(box.DefaultBoxBase, "Text");
        box.TitleBoxBase = Node(scale, "TitleBox");
        box.TitleBoxBtnTrans = Anchor(box.TitleBoxBase, -0.35f);
        box.TitleBoxTitle = Label(box.TitleBoxBase, "Title");
        box.TitleBoxText = Label(box.TitleBoxBase, "Text");
        box.DownloadBase = Node(scale, "DownloadBox");
        box.DownloadBtnTrans = Anchor(box.DownloadBase, -0.4f);
        box.DownloadText = Label(box.DownloadBase, "Text");
        box.DownloadDetail = Label(box.DownloadBase, "Detail");
        box.AchieveBase = Node(scale, "AchieveBox");
        box.CouponBase = Node(scale, "CouponBox");
        box.RecommendBase = Node(scale, "RecommendBox");
        box.ScrollBoxBase = Node(scale, "ScrollBox");

        box.OneButtonBase = Node(scale, "OneButton");
        box.OneButtonGray = Node(box.OneButtonBase, "Gray", touchable: true);
        box.OneButtonGreen = Node(box.OneButtonBase, "Green", touchable: true);
        box.OneButtonText = Label(box.OneButtonBase, "Text");
        box.TwoButtonBase = Node(scale, "TwoButton");
        box.TwoButtonGray = Node(box.TwoButtonBase, "Gray", touchable: true);
        box.TwoButtonGray.Transform.LocalPosition = new Vector3(-0.25f, 0f, 0f);
        box.TwoButtonGrayText = Label(box.TwoButtonGray, "Text");
        box.TwoButtonGreen = Node(box.TwoButtonBase, "Green", touchable: true);
        box.TwoButtonGreen.Transform.LocalPosition = new Vector3(0.25f, 0f, 0f);
        box.TwoButtonGreenText = Label(box.TwoButtonGreen, "Text");
        box.BtnClose = Node(scale, "BtnClose", touchable: true);
        box.BtnClose.Transform.LocalPosition = new Vector3(0.6f, 0.4f, 0f);
        box.BtnAnythingTouch = Node(scale, "BtnAnythingTouch", touchable: true);
        box.Disable = Node(root, "Disable", touchable: true);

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
            o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.15f, 0.01f);
        return o;
    }

    private static Transform Anchor(SceneObject form, float y)
    {
        var anchor = Node(form, "BtnAnchor").Transform;
        anchor.LocalPosition = new Vector3(0f, y, 0f);
        return anchor;
    }

    private static Lumo2UILabel Label(SceneObject parent, string name) => Node(parent, name).AddComponent<Lumo2UILabel>();
}
