/*
 * Shows a login notice whose button runs the caller's action and closes the popup. Create
 * registers the templates before CreatePopup asks for this one, then stores the action.
 */
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Account;

/// <summary>A notice about the account login with one close button.</summary>
[MoldPath(MoldPath)]
public class NoticeAccountLoginPopup : Popup
{
    public const string MoldPath = "Molds/Scenes/Login2Scene/NoticeAccountLoginPopup";

    [NonSerialized]
    public Action? onClose;

    public static NoticeAccountLoginPopup Create(Action? onClose)
    {
        AccountPopupMolds.RegisterMissing();
        var popup = CreatePopup<NoticeAccountLoginPopup>(null);
        popup.Initialize(onClose);
        return popup;
    }

    public void Initialize(Action? onClose) => this.onClose = onClose;

    public void OnClickClose()
    {
        // Runs before Close, so the caller's action still finds the popup open; without an action
        // the button only closes it.
        onClose?.Invoke();
        Close();
    }

    public override void OnOpen() => CommonSfxs.Play(CommonSfxs.ID.Popup);

    public override void OnClose() => CommonSfxs.Play(CommonSfxs.ID.Esc);

    protected override void OnAwake() => AccountPopupMolds.Bind(this, "CloseButton", OnClickClose);
}
