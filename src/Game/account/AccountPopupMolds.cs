/*
 * Builds the widget trees of the account popups in code and registers each under its popup's mold
 * path, for use where no other template is present. A popup's Create calls RegisterMissing before
 * it asks for the popup, as ConnectorPopup does. Each builder starts from Root, which adds the
 * popup component, panel, touch blind and backdrop, then adds parts through the small helpers and
 * stores some of them in the popup's fields. Buttons are reached later by node name through Bind,
 * so the names here must match the paths the popups pass.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Uikit;

namespace Kvw.Account;

/// <summary>
/// The built-in templates of the account popups, on one panel each and on the tutorial popups' 640 × 360
/// layout grid: the game-data choice and the account-action popups of the login scene.
/// </summary>
public static class AccountPopupMolds
{
    private static readonly Color Backdrop = new(0.12f, 0.14f, 0.22f);
    /// <summary>
    /// These two colours serve beyond the slots: Selected also fills the Gamecenter button and the
    /// frame of the confirm step, Unselected the QnA and Find buttons, so a change shows there too.
    /// </summary>
    private static readonly Color Selected = new(0.95f, 0.75f, 0.2f);
    private static readonly Color Unselected = new(0.3f, 0.34f, 0.45f);
    private static readonly Color Confirm = new(0.2f, 0.7f, 0.4f);
    private static readonly Color Back = new(0.85f, 0.25f, 0.25f);
    private static readonly Color Action = new(0.25f, 0.5f, 0.9f);
    private static readonly Color Greyed = new(0.45f, 0.45f, 0.45f);

    /// <summary>Registers each template unless one is already there (a scene's or a test's own wins).</summary>
    public static void RegisterMissing()
    {
        // The key is the popup class's own MoldPath constant, so the path lives in one place; a
        // further built-in popup needs its own line here.
        MoreGamesMolds.Register(SelectGameDataPopup.MoldPath, BuildSelectGameData);
        MoreGamesMolds.Register(SelectPlayerPopup.MoldPath, BuildSelectPlayer);
        MoreGamesMolds.Register(SelectAccountRestorationPopup.MoldPath, BuildRestoration);
        MoreGamesMolds.Register(NoticeAccountLoginPopup.MoldPath, BuildNotice);
        MoreGamesMolds.Register(CouponPopup.MoldPath, BuildCoupon);
        MoreGamesMolds.Register(ConnectorPopup.MoldPath, BuildConnector);
        MoreGamesMolds.Register(VaroPlusLoginPopup.MoldPath, BuildVaroPlusLogin);
    }

    /// <summary>Empties an input field and lets go of it, whatever was typed the last time.</summary>
    public static void Empty(WidgetInput? input)
    {
        // Popup fields are null when the template did not fill them, so callers pass them on
        // unchecked.
        if (input == null)
            return;
        input.IsSelected = false;
        input.Value = string.Empty;
    }

    /// <summary>Adds the handler to the button at the path under the popup, when the template has one.</summary>
    public static void Bind(Popup popup, string path, System.Action handler)
    {
        // A missing node and a node without a WidgetButton both end as null and bind nothing,
        // without an error: a button renamed in a builder just stops answering.
        var button = popup.Transform.Find(path)?.Owner.GetComponent<WidgetButton>();
        button?.OnClickList.Add(handler);
    }

    private static SceneObject BuildSelectGameData()
    {
        var root = Root<SelectGameDataPopup>("SelectGameDataPopup", out var popup);
        // Both forms of a slot stand at the same place and the popup holds each view, so it can
        // swap them without moving anything.
        popup.localDataSelectedView = Slot(root, "LocalSelected", new Vector3(-140f, 20f, 0f), Selected);
        popup.localDataUnselectedView = Slot(root, "LocalUnselected", new Vector3(-140f, 20f, 0f), Unselected);
        popup.serverDataSelectedView = Slot(root, "ServerSelected", new Vector3(140f, 20f, 0f), Selected);
        popup.serverDataUnselectedView = Slot(root, "ServerUnselected", new Vector3(140f, 20f, 0f), Unselected);
        // Touch areas over the slots, whichever form of the slot shows.
        Area(root, "LocalData", new Vector3(-140f, 20f, 0f), 240, 200);
        // Areas 240 wide around -140 and 140 cover -260 to -20 and 20 to 260, so they do not
        // overlap; each reaches 10 units past its 220 × 180 frame on every side.
        Area(root, "ServerData", new Vector3(140f, 20f, 0f), 240, 200);
        popup.selectedDataText = Label(root, "SelectedText", new Vector3(0f, 150f, 0f));
        Button(root, "SelectButton", new Vector3(-70f, -130f, 0f), 120, 40, Confirm);
        Button(root, "CancelButton", new Vector3(70f, -130f, 0f), 120, 40, Back);

        // In front of the choice, so its buttons take the touches over the ones below.
        popup.selectedDataView = Slot(root, "Confirm", new Vector3(0f, 0f, -1f), Selected, 30);
        // Slot sets Root on every view it returns, so it is not null here.
        var confirm = popup.selectedDataView.Root!;
        // Depth 29 lies over the choice's buttons (20) and slots (up to 4) but under this step's
        // own slot, whose parts take 31 to 33.
        TutorialPopupMolds.Quad(confirm, "Shade", Vector3.Zero, 640, 360, 29, new Color(0f, 0f, 0f, 0.6f));
        // These two cover SelectButton and CancelButton exactly, hence depth 40, above the shade
        // and the slot.
        Button(confirm, "ConfirmButton", new Vector3(-70f, -130f, 0f), 120, 40, Confirm, 40);
        Button(confirm, "BackButton", new Vector3(70f, -130f, 0f), 120, 40, Back, 40);
        // Starts inactive so that the popup opens on the choice and its buttons are not covered.
        confirm.SetActive(false);
        return root;
    }

    private static SceneObject BuildSelectPlayer()
    {
        // The component is discarded because no field is filled here; only the node names lead to
        // the buttons.
        var root = Root<SelectPlayerPopup>("SelectPlayerPopup", out _, 360, 200);
        Button(root, "NewAccountButton", new Vector3(-80f, -40f, 0f), 140, 50, Confirm);
        Button(root, "LoginButton", new Vector3(80f, -40f, 0f), 140, 50, Action);
        return root;
    }

    private static SceneObject BuildRestoration()
    {
        var root = Root<SelectAccountRestorationPopup>("SelectAccountRestorationPopup", out var popup, 420, 300);
        popup.enableVPLoginButton = Button(root, "VPLoginButton", new Vector3(0f, 90f, 0f), 300, 44, Action);
        // A bare quad in the place, size and depth of the enabled button, made without the Button
        // helper; the popup holds both objects to show one or the other.
        popup.disableVPLoginButton = TutorialPopupMolds.Quad(root, "VPLoginButtonDisabled", new Vector3(0f, 90f, 0f), 300, 44, 20, Greyed).Owner;
        popup.playstoreLoginButton = Button(root, "PlaystoreLoginButton", new Vector3(0f, 30f, 0f), 300, 44, Confirm);
        // Shares its place with the Playstore button, so only one of the two should be active at a
        // time.
        popup.gamecenterLoginButton = Button(root, "GamecenterLoginButton", new Vector3(0f, 30f, 0f), 300, 44, Selected);
        Button(root, "QnAButton", new Vector3(0f, -30f, 0f), 300, 44, Unselected);
        Button(root, "BackButton", new Vector3(0f, -100f, 0f), 140, 40, Back);
        return root;
    }

    private static SceneObject BuildNotice()
    {
        var root = Root<NoticeAccountLoginPopup>("NoticeAccountLoginPopup", out _, 360, 200);
        Label(root, "Notice", new Vector3(0f, 30f, 0f));
        Button(root, "CloseButton", new Vector3(0f, -50f, 0f), 140, 44, Back);
        return root;
    }

    private static SceneObject BuildCoupon()
    {
        var root = Root<CouponPopup>("CouponPopup", out var popup, 420, 220);
        popup.code = Input(root, "Code", new Vector3(0f, 30f, 0f), 20, false);
        Button(root, "SubmitButton", new Vector3(0f, -60f, 0f), 160, 44, Confirm);
        return root;
    }

    private static SceneObject BuildConnector()
    {
        var root = Root<ConnectorPopup>("ConnectorPopup", out var popup, 460, 260);
        popup.title = Label(root, "Title", new Vector3(0f, 100f, 0f));
        popup.uuidText = Label(root, "UuidText", new Vector3(0f, 60f, 0f));
        popup.uuid = Input(root, "Uuid", new Vector3(0f, 10f, 0f), 64, false);
        // The caption is a child of the button at depth 25, over the button's face at 20, and the
        // popup keeps it so that its text can be set.
        popup.selectBtnText = Label(Button(root, "SelectButton", new Vector3(-90f, -80f, 0f), 150, 44, Confirm), "Label", Vector3.Zero, 25);
        popup.backBtnText = Label(Button(root, "BackButton", new Vector3(90f, -80f, 0f), 150, 44, Back), "Label", Vector3.Zero, 25);
        return root;
    }

    private static SceneObject BuildVaroPlusLogin()
    {
        var root = Root<VaroPlusLoginPopup>("VaroPlusLoginPopup", out var popup, 460, 300);
        popup.account = Input(root, "Account", new Vector3(0f, 70f, 0f), 64, false);
        // The only field built as secure.
        popup.password = Input(root, "Password", new Vector3(0f, 10f, 0f), 64, true);
        Button(root, "FindButton", new Vector3(0f, -45f, 0f), 200, 30, Unselected);
        Button(root, "LoginButton", new Vector3(-90f, -105f, 0f), 150, 44, Confirm);
        Button(root, "BackButton", new Vector3(90f, -105f, 0f), 150, 44, Back);
        return root;
    }

    private static WidgetInput Input(SceneObject parent, string name, Vector3 at, int limit, bool secure)
    {
        var field = TutorialPopupMolds.Quad(parent, name, at, 320, 40, 5, new Color(0.92f, 0.92f, 0.95f)).Owner;
        // Quad takes layout units, but a collider's size is set directly and needs Step applied.
        // Keep 320 and 40 equal to the quad's, or the touch area and the visible field differ.
        field.AddComponent<BoxCollider>().Size = new Vector3(320f * TutorialPopupMolds.Step, 40f * TutorialPopupMolds.Step, 1f);
        var input = field.AddComponent<WidgetInput>();
        // Label's default depth of 5 would equal the field's own, so 6 puts the text over it.
        input.Label = Label(field, "Label", Vector3.Zero, 6);
        input.CharacterLimit = limit;
        input.Secure = secure;
        return input;
    }

    /// <summary>
    /// The default 600 × 340 leaves a margin of 20 at the sides and 10 above and below within the
    /// 640 × 360 grid.
    /// </summary>
    private static SceneObject Root<T>(string name, out T popup, int width = 600, int height = 340)
        where T : Popup, new()
    {
        var root = new SceneObject(name);
        popup = root.AddComponent<T>();
        root.AddComponent<WidgetPanel>().Depth = 10;
        // Catches every touch behind the popup.
        TutorialPopupMolds.Node(root, "Blind", new Vector3(0f, 0f, 1f)).AddComponent<BoxCollider>().Size = new Vector3(100_000f, 100_000f, 1f);
        // Depth 0 is below all that the builders add, the lowest being a slot's frame at 2.
        TutorialPopupMolds.Quad(root, "Backdrop", Vector3.Zero, width, height, 0, Backdrop);
        return root;
    }

    /// <summary>
    /// Uses the three depths above the given one: frame, bars, then labels. The default of 1
    /// therefore ends at 4, and the confirm step's 30 at 33.
    /// </summary>
    private static SelectGameDataPopup.GameDataView Slot(SceneObject parent, string name, Vector3 at, Color color, int depth = 1)
    {
        var slot = TutorialPopupMolds.Node(parent, name, at);
        TutorialPopupMolds.Quad(slot, "Frame", Vector3.Zero, 220, 180, depth + 1, color);
        // One bar per figure, so the four rows show even without a font.
        for (var i = 0; i < 4; i++)
            TutorialPopupMolds.Quad(slot, "Row" + i, new Vector3(0f, 60f - (i * 40f), 0f), 180, 26, depth + 2, new Color(1f, 1f, 1f, 0.35f));
        // The labels lie on the bars: 60 - i * 40 gives 60, 20, -20 and -60 for the rows, the same
        // heights as below, so change both together.
        return new SelectGameDataPopup.GameDataView
        {
            Root = slot,
            Level = Label(slot, "Level", new Vector3(0f, 60f, 0f), depth + 3),
            VexPoint = Label(slot, "VexPoint", new Vector3(0f, 20f, 0f), depth + 3),
            OrbPoint = Label(slot, "OrbPoint", new Vector3(0f, -20f, 0f), depth + 3),
            SongCount = Label(slot, "SongCount", new Vector3(0f, -60f, 0f), depth + 3),
        };
    }

    private static WidgetLabel Label(SceneObject parent, string name, Vector3 at, int depth = 5)
    {
        var label = TutorialPopupMolds.Node(parent, name, at).AddMasterLabel();
        label.Width = 200 * TutorialPopupMolds.Step;
        label.Height = 24 * TutorialPopupMolds.Step;
        // Multiplied, not replaced like the width and height: the size AddMasterLabel gave is kept
        // and only scaled to the grid.
        label.FontSize *= TutorialPopupMolds.Step;
        label.Depth = depth;
        return label;
    }

    private static SceneObject Button(SceneObject parent, string name, Vector3 at, int width, int height, Color color, int depth = 20)
    {
        var o = TutorialPopupMolds.Button(parent, name, at, width, height, color);
        // Relies on the shared helper putting a WidgetTexture on the node it returns; without one
        // this throws.
        o.GetComponent<WidgetTexture>()!.Depth = depth;
        return o;
    }

    /// <summary>
    /// Has a collider and a button but no picture, so it takes touches without hiding the slot
    /// forms.
    /// </summary>
    private static void Area(SceneObject parent, string name, Vector3 at, int width, int height)
    {
        var o = TutorialPopupMolds.Node(parent, name, at);
        o.AddComponent<BoxCollider>().Size = new Vector3(width * TutorialPopupMolds.Step, height * TutorialPopupMolds.Step, 1f);
        o.AddComponent<WidgetButton>();
    }
}
