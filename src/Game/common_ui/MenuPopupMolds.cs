using System.Numerics;
using Kvw.Engine;
using Kvw.Web;
using Kvw.Uikit;

namespace Kvw.CommonUi;

/// <summary>The built-in templates of the main menu's start-up popups: the package offers, the recommendation and the notices.</summary>
public static class MenuPopupMolds
{
    /// <summary>Registers each template unless one is already there (a scene's or a test's own wins).</summary>
    public static void RegisterMissing()
    {
        MoreGamesMolds.Register(StartPopup.MoldPath, BuildStart);
        MoreGamesMolds.Register(StartPopup4Line.MoldPath, BuildStart4Line);
        MoreGamesMolds.Register(QuillonTopRecommendPopup.MoldPath, BuildRecommend);
        MoreGamesMolds.Register(NoticeWebViewPopup.MoldPath, BuildNotice);
    }

    private static SceneObject BuildStart()
    {
        var root = new SceneObject("Start_Popup");
        var popup = root.AddComponent<StartPopup>();
        popup.texture = MoreGamesMolds.Node(root, "Picture").AddComponent<WidgetTexture>();
        Button(root, "ConfirmButton");
        return root;
    }

    private static SceneObject BuildStart4Line()
    {
        var root = new SceneObject("Start_Popup_4line_package");
        root.AddComponent<StartPopup4Line>();
        for (var i = 1; i <= 4; i++)
            MoreGamesMolds.Node(root, "Line" + i).AddMasterLabel();
        Button(root, "ConfirmButton");
        return root;
    }

    private static SceneObject BuildRecommend()
    {
        var root = new SceneObject("Recommend_Popup");
        var popup = root.AddComponent<QuillonTopRecommendPopup>();
        popup.mainTexture = MoreGamesMolds.Node(root, "Picture").AddComponent<WidgetTexture>();
        Button(root, "ConfirmButton");
        Button(root, "CloseButton");
        return root;
    }

    private static SceneObject BuildNotice()
    {
        var root = new SceneObject("NoticeWebViewPopup");
        var popup = root.AddComponent<NoticeWebViewPopup>();
        // A panel of its own, drawn over the scene that opened it.
        root.AddComponent<WidgetPanel>().Depth = 100;
        // Below the scene's top bar, which stays in sight through a light blind.
        MenuMoldKit.BlindBehind(root, 0.3f);
        MenuMoldKit.Frame(root, "Frame", 0f, -40f, 1220, 600, MenuMoldKit.ButtonFace, 1, BuiltinAtlas.PopupFrame);
        popup.titleLabel = MenuMoldKit.Label(root, "Title", -300f, CornerButtonY, 560, 48, 34, 3);
        // The page's area: the web view draws nothing of its own.
        MenuMoldKit.Frame(root, "Page", 0f, -70f, 1160, 480, MenuMoldKit.Backdrop, 2, BuiltinAtlas.PanelFrame);
        popup.webview = MoreGamesMolds.Node(root, "WebViewArea").AddComponent<WebViewAdaptor>();
        popup.backButtonObj = CornerButton(root, "BackButton", 3, "\u2190");
        popup.forwardButtonObj = CornerButton(root, "ForwardButton", 2, "\u2192");
        CornerButton(root, "RefreshButton", 1, "\u25CB");
        CornerButton(root, "CloseButton", 0, "\u00D7");
        return root;
    }

    private const float CornerButtonSize = 64f;
    private const float CornerButtonY = 220f;

    // The top right corner's buttons, the close button outermost; the popup binds their clicks.
    private static SceneObject CornerButton(SceneObject parent, string name, int fromRight, string caption)
    {
        var o = MoreGamesMolds.Node(parent, name);
        o.Transform.LocalPosition = new Vector3(540f - (fromRight * (CornerButtonSize + 16f)), CornerButtonY, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(CornerButtonSize, CornerButtonSize, 1f);
        o.AddComponent<WidgetButton>();
        MenuMoldKit.Frame(o, "Face", 0f, 0f, (int)CornerButtonSize, (int)CornerButtonSize, MenuMoldKit.ButtonFace, 4, BuiltinAtlas.ButtonFace);
        MenuMoldKit.Label(o, "Label", 0f, 0f, (int)CornerButtonSize - 8, (int)CornerButtonSize - 8, 30, 5).Text = caption;
        return o;
    }

    private static SceneObject Button(SceneObject parent, string name)
    {
        var o = MoreGamesMolds.Node(parent, name);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.01f);
        return o;
    }
}
