/*
 * Builds five popup templates in code and registers each builder under its popup's mold path. Each
 * builder makes a root object, puts the popup component on it, creates the widgets below it and
 * stores those the popup works with in the component's fields. The two access terms popups use the
 * Older helpers, which wire touches by object and method name; the other three start from Root and
 * hand the popup itself to Button. Handler names come from nameof, so renaming a handler must go
 * through the popup class. The builders share no state beyond the colours.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Shell;
using static Kvw.CommonUi.MenuMoldKit;
using Kvw.Uikit;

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
    /// <summary>
    /// Overrides the colour of the check box button's own sprite, so the green mark stands on a
    /// light face.
    /// </summary>
    private static readonly Color BoxFace = new(0.9f, 0.9f, 0.92f);

    /// <summary>
    /// Passes the builder methods themselves, not finished objects, so each builder must be able to
    /// run without arguments or earlier setup.
    /// </summary>
    public static void RegisterMissing()
    {
        Register(AndroidPermissionPopup.MoldPath, BuildPermission);
        Register(AgreementPopup.MoldPath, BuildAgreement);
        Register(AgreementPopupGlobal.MoldPath, BuildAgreementGlobal);
        // The older toolkit's templates are looked up under the common folder.
        Register(Kvw.Files.ResourcesLoader.STR_COMMON + AccessTermsPopup.MoldPath, BuildAccessTerms);
        Register(Kvw.Files.ResourcesLoader.STR_COMMON + AccessTermsPopup2.MoldPath, BuildAccessTerms2);
    }

    // The older popups: touch areas, check boxes and labels of the older toolkit, in its screen units.
    private static SceneObject BuildAccessTerms()
    {
        // Two columns share one layout: terms at x -160 and privacy at x 160, each with its title
        // at y 160, its text list at 0 and its check box at -140.
        var root = new SceneObject("AccessTermsPopup");
        var popup = root.AddComponent<AccessTermsPopup>();
        popup.BaseTrs = OlderNode(root, "Base", System.Numerics.Vector3.Zero).Transform;
        popup.TextAccessTermsTitle = OlderLabel(root, "TermsTitle", new System.Numerics.Vector3(-160f, 160f, 0f));
        popup.TextPrivacyPolicyTitle = OlderLabel(root, "PrivacyTitle", new System.Numerics.Vector3(160f, 160f, 0f));
        popup.AccessTermsTextList = OlderList(root, "TermsText", -160f);
        popup.PrivacyPolicyTextList = OlderList(root, "PrivacyText", 160f);
        // The check box and its label both live on or under this base node, so switching the base
        // off hides the pair together.
        popup.ChkAccessTermsBase = OlderNode(root, "TermsCheck", new System.Numerics.Vector3(-160f, -140f, 0f));
        popup.ChkAccessTerms = OlderCheckbox(popup.ChkAccessTermsBase);
        popup.TextAccessTermsBtn = OlderLabel(popup.ChkAccessTermsBase, "Label", System.Numerics.Vector3.Zero);
        popup.ChkPrivacyPolicyBase = OlderNode(root, "PrivacyCheck", new System.Numerics.Vector3(160f, -140f, 0f));
        popup.ChkPrivacyPolicy = OlderCheckbox(popup.ChkPrivacyPolicyBase);
        popup.TextPrivacyPolicyBtn = OlderLabel(popup.ChkPrivacyPolicyBase, "Label", System.Numerics.Vector3.Zero);
        var mold = OlderLabel(root, "LabelMold", System.Numerics.Vector3.Zero);
        // Only the label's own object is switched off, so it stays hidden when the root is later
        // activated.
        mold.Owner.SetActive(false);
        popup.LabelMold = mold;
        // Shown once its texts are in.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Unlike the two-column form, this one reports its touches and checks to handlers on the root,
    /// and its root is left active.
    /// </summary>
    private static SceneObject BuildAccessTerms2()
    {
        var root = new SceneObject("AccessTermsPopup2");
        var popup = root.AddComponent<AccessTermsPopup2>();
        popup.TextAccessTerms = OlderLabel(root, "TermsText", new System.Numerics.Vector3(0f, 60f, 0f));
        OlderTouch(root, popup.TextAccessTerms.Owner, nameof(AccessTermsPopup2.OnClickAccessTerms));
        popup.TextPrivacyPolicy = OlderLabel(root, "PrivacyText", new System.Numerics.Vector3(0f, 0f, 0f));
        OlderTouch(root, popup.TextPrivacyPolicy.Owner, nameof(AccessTermsPopup2.OnClickPrivacyPolicy));
        popup.AccessTermsCheckbox = OlderCheckbox(OlderNode(root, "TermsCheck", new System.Numerics.Vector3(-200f, 60f, 0f)));
        // The receiver and handler name must be set after OlderCheckbox, which clears the name.
        // The receiver is the root because the popup component with the handler sits there.
        popup.AccessTermsCheckbox.eventReceiver = root;
        popup.AccessTermsCheckbox.functionName = nameof(AccessTermsPopup2.OnCheckAccessTerms);
        popup.PrivacyPolicyCheckbox = OlderCheckbox(OlderNode(root, "PrivacyCheck", new System.Numerics.Vector3(-200f, 0f, 0f)));
        popup.PrivacyPolicyCheckbox.eventReceiver = root;
        popup.PrivacyPolicyCheckbox.functionName = nameof(AccessTermsPopup2.OnCheckPrivacyPolicy);
        var confirm = OlderNode(root, "Confirm", new System.Numerics.Vector3(0f, -80f, 0f));
        OlderTouch(root, confirm, nameof(AccessTermsPopup2.OnClickConfirm));
        // A child of the button, so it moves with it; switching this node on or off leaves the
        // button's touch area as it is.
        popup.ConfirmButtonDisable = OlderNode(confirm, "Disabled", System.Numerics.Vector3.Zero);
        return root;
    }

    /// <summary>
    /// The position is set after parenting and is local: a label placed at zero under a check node
    /// sits exactly on that node.
    /// </summary>
    private static SceneObject OlderNode(SceneObject parent, string name, System.Numerics.Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        return o;
    }

    private static Kvw.Uikit.Lumo2UILabel OlderLabel(SceneObject parent, string name, System.Numerics.Vector3 at)
    {
        var label = OlderNode(parent, name, at).AddMasterLumo2Label();
        // The scale goes on the label's own node, so its parent and siblings keep theirs.
        label.Transform.LocalScale = new System.Numerics.Vector3(20f, 20f, 1f);
        return label;
    }

    /// <summary>
    /// The list and its sorter sit on separate nodes, the sorter one level below, and are joined
    /// only by the ListSorter assignment. x picks the column.
    /// </summary>
    private static Kvw.Uikit.Lumo2UIDraggableWidgetList OlderList(SceneObject parent, string name, float x)
    {
        var o = OlderNode(parent, name, new System.Numerics.Vector3(x, 0f, 0f));
        var list = o.AddComponent<Kvw.Uikit.Lumo2UIDraggableWidgetList>();
        var sorter = OlderNode(o, "Sorter", System.Numerics.Vector3.Zero).AddComponent<Kvw.Uikit.Lumo2UIWidgetListSorter>();
        sorter.IsDynamic = true;
        list.ListSorter = sorter;
        return list;
    }

    /// <summary>A check box over a touch area, unchecked at first.</summary>
    private static Kvw.Uikit.Lumo2UICheckbox OlderCheckbox(SceneObject o)
    {
        o.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(60f, 60f, 1f);
        var box = o.AddComponent<Kvw.Uikit.Lumo2UICheckbox>();
        box.startsChecked = false;
        // Starts without a handler. A caller that wants to be told of changes fills in
        // eventReceiver and functionName itself; otherwise it keeps the returned check box to
        // read.
        box.functionName = null;
        return box;
    }

    /// <summary>
    /// Makes o touchable but sends the click to root, so the handler must be a method of a
    /// component on root, not on o.
    /// </summary>
    private static void OlderTouch(SceneObject root, SceneObject o, string handler)
    {
        o.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(300f, 50f, 1f);
        var message = o.AddComponent<Kvw.Uikit.Lumo2UIButtonMessage>();
        message.target = root;
        message.functionName = handler;
        message.trigger = Kvw.Uikit.Lumo2UIButtonMessage.Trigger.OnClick;
    }

    private static SceneObject BuildPermission()
    {
        // As wide as the longest line of the languages' texts, the Japanese way to re-enable the permission.
        var root = Root<AndroidPermissionPopup>("AuthorizationPopUp", out var popup, 1020, 560);
        // A line for each text but the last: the refusal text belongs to the box shown when the system refuses.
        for (var i = 0; i < 6; i++)
        {
            // Lines step down by 66 from 210: 210, 144, 78, 12, -54, -120. At 52 high that leaves
            // 14 between bands, and the last ends at -146, clear of the close button's top at
            // -195. The first line is the heading, at 32 instead of 24.
            var line = Label(root, "Message" + i, 0f, 210f - (i * 66f), 940, 52, i == 0 ? 32 : 24, 12);
            // A band per line, so the layout shows without a font.
            Frame(root, "Band" + i, 0f, 210f - (i * 66f), 940, 52, Row, 11, BuiltinAtlas.RowFrame);
            // Added from top to bottom, so an index in messages is also the line's number on
            // screen.
            popup.messages.Add(line);
        }
        Button(root, "CloseButton", 0f, -230f, 240, 70, 20, popup, nameof(AndroidPermissionPopup.OnClickClose), out var close);
        close.Text = "OK";
        return root;
    }

    /// <summary>
    /// Rows are 120 apart, at 150, 30 and -90. The last row ends at -135 and the centre button
    /// begins at -180, so another row needs a taller form and a lower button. Each contentCheckBox
    /// field receives the row's check mark, not its button.
    /// </summary>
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

    /// <summary>
    /// The same rows at the same 120 spacing, but only two of them, so the form is 80 lower in
    /// height and the button sits at -170.
    /// </summary>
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
        // n keeps the object names of the rows apart, as in Content1 and Content2. The link spans
        // x -280 to 400 and the check box -405 to -315, so the 35 between them keeps a tap on one
        // from reaching the other.
        Button(root, "Content" + n, 60f, y, 680, 90, 12, popup, link, out var text);
        text.Text = caption;
        // Relies on Button returning an object that carries a WidgetSprite; without one this line
        // throws. The caption is discarded, as the box has no text.
        Button(root, "CheckBox" + n, -360f, y, 90, 90, 12, popup, toggle, out _).GetComponent<WidgetSprite>()!.Color = BoxFace;
        // Centred on the check box and 30 smaller, which leaves a rim of 15 all round. Its 14 puts
        // it above the button's 12. The scene object is returned, not the widget, so the popup can
        // switch the whole mark.
        var mark = Box(root, "Check" + n, -360f, y, 60, 60, Mark, 14).Owner;
        return mark;
    }

    /// <summary>
    /// Gives back the popup as well as the root, since the callers bind their buttons to it and
    /// fill its fields. Width and height size only the backdrop: the callers place their widgets at
    /// fixed offsets from the centre, so a new size moves none of them.
    /// </summary>
    private static SceneObject Root<T>(string name, out T popup, int width, int height)
        where T : Popup, new()
    {
        var root = new SceneObject(name);
        popup = root.AddComponent<T>();
        root.AddComponent<WidgetPanel>().Depth = 10;
        BlindBehind(root);
        // Drawn at 1, below the rows, texts and buttons, which start at 11.
        Frame(root, "Backdrop", 0f, 0f, width, height, Panel, 1, BuiltinAtlas.PopupFrame);
        return root;
    }
}
