using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Shell;
using static Kvw.CommonUi.MenuMoldKit;

namespace Kvw.Account;

/// <summary>
/// The built-in templates of the login boot's popups, in pixels of a 1280 × 720 screen: the permission notice
/// with its seven lines and a close button, and both agreement forms with a row per agreement (check box,
/// link, check mark) and the centre button.
/// </summary>
public static class LoginPopupMolds
{
    private static readonly Color Panel = new(0.12f, 0.14f, 0.22f);
    private static readonly Color Row = new(0.2f, 0.23f, 0.33f);
    private static readonly Color Mark = new(0.3f, 0.85f, 0.4f);
    private static readonly Color BoxFace = new(0.9f, 0.9f, 0.92f);

    public static void RegisterMissing()
    {
        Register(AndroidPermissionPopup.MoldPath, BuildPermission);
        Register(AgreementPopup.MoldPath, BuildAgreement);
        Register(AgreementPopupGlobal.MoldPath, BuildAgreementGlobal);
    }

    private static SceneObject BuildPermission()
    {
        var root = Root<AndroidPermissionPopup>("AuthorizationPopUp", out var popup, 900, 560);
        // A line for each text but the last: the refusal text belongs to the box shown when the system refuses.
        for (var i = 0; i < 6; i++)
        {
            var line = Label(root, "Message" + i, 0f, 210f - (i * 66f), 820, 52, i == 0 ? 32 : 24, 12);
            // A band per line, so the layout shows without a font.
            Box(root, "Band" + i, 0f, 210f - (i * 66f), 820, 52, Row, 11);
            popup.messages.Add(line);
        }
        Button(root, "CloseButton", 0f, -230f, 240, 70, 20, popup, nameof(AndroidPermissionPopup.OnClickClose), out var close);
        close.Text = "OK";
        return root;
    }

    private static SceneObject BuildAgreement()
    {
        var root = Root<AgreementPopup>("AgreementPopup", out var popup, 900, 560);
        popup.contentCheckBox1 = Agreement(root, popup, 1, 150f, nameof(AgreementPopup.OnClickCheckBoxContent1), nameof(AgreementPopup.OnClickContent1), "Terms of service (required)");
        popup.contentCheckBox2 = Agreement(root, popup, 2, 30f, nameof(AgreementPopup.OnClickCheckBoxContent2), nameof(AgreementPopup.OnClickContent2), "Privacy policy (required)");
        popup.contentCheckBox3 = Agreement(root, popup, 3, -90f, nameof(AgreementPopup.OnClickCheckBoxContent3), nameof(AgreementPopup.OnClickContent3), "Night-time advertising (optional)");
        Button(root, "CenterButton", 0f, -220f, 300, 80, 20, popup, nameof(AgreementPopup.OnClickCenterButton), out var centre);
        centre.Text = "OK";
        return root;
    }

    private static SceneObject BuildAgreementGlobal()
    {
        var root = Root<AgreementPopupGlobal>("AgreementPopup_global", out var popup, 900, 480);
        popup.contentCheckBox1 = Agreement(root, popup, 1, 110f, nameof(AgreementPopupGlobal.OnClickCheckBoxContent1), nameof(AgreementPopupGlobal.OnClickContent1), "End-user licence agreement");
        popup.contentCheckBox2 = Agreement(root, popup, 2, -10f, nameof(AgreementPopupGlobal.OnClickCheckBoxContent2), nameof(AgreementPopupGlobal.OnClickContent2), "Privacy policy");
        Button(root, "CenterButton", 0f, -170f, 300, 80, 20, popup, nameof(AgreementPopupGlobal.OnClickCenterButton), out var centre);
        centre.Text = "OK";
        return root;
    }

    /// <summary>One agreement's row: the link over its text, the check box on the left, and its check mark (returned).</summary>
    private static SceneObject Agreement(SceneObject root, Popup popup, int n, float y, string toggle, string link, string caption)
    {
        Button(root, "Content" + n, 60f, y, 680, 90, 12, popup, link, out var text);
        text.Text = caption;
        Button(root, "CheckBox" + n, -360f, y, 90, 90, 12, popup, toggle, out _).GetComponent<WidgetTexture>()!.Color = BoxFace;
        var mark = Box(root, "Check" + n, -360f, y, 60, 60, Mark, 14).Owner;
        return mark;
    }

    private static SceneObject Root<T>(string name, out T popup, int width, int height)
        where T : Popup, new()
    {
        var root = new SceneObject(name);
        popup = root.AddComponent<T>();
        root.AddComponent<WidgetPanel>().Depth = 10;
        BlindBehind(root);
        Box(root, "Backdrop", 0f, 0f, width, height, Panel, 1);
        return root;
    }
}
