/*
 * Collects an account name and a password and hands them to the caller, doing no login itself.
 * Create builds the popup and stores both callbacks through Initialize, OnAwake wires the buttons,
 * and each opening starts with emptied inputs.
 */
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Account;

/// <summary>A platform-account login form: account and masked password, handed to the caller, never logged.</summary>
[MoldPath(MoldPath)]
public class VaroPlusLoginPopup : Popup
{
    public const string MoldPath = "Molds/Scenes/Login2Scene/VaroPlusLoginPopup";

    public WidgetInput? account;
    public WidgetInput? password;

    [NonSerialized]
    public Action<string, string>? onLogin;

    [NonSerialized]
    public Action? onBack;

    public static VaroPlusLoginPopup Create(Action<string, string>? onLogin, Action? onBack)
    {
        AccountPopupMolds.RegisterMissing();
        var popup = CreatePopup<VaroPlusLoginPopup>(null);
        popup.Initialize(onLogin, onBack);
        return popup;
    }

    public void Initialize(Action<string, string>? onLogin, Action? onBack)
    {
        this.onLogin = onLogin;
        this.onBack = onBack;
    }

    public void OnClickLogin()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        // The values are read before Close and passed on unchecked: an unassigned input or one
        // without a value arrives as an empty string, so the callback must cope with empty text.
        onLogin?.Invoke(account?.Value ?? string.Empty, password?.Value ?? string.Empty);
        Close();
    }

    public void OnClickBack()
    {
        CommonSfxs.Play(CommonSfxs.ID.Esc);
        // Back hands over nothing that was typed; it only runs its callback and closes.
        onBack?.Invoke();
        Close();
    }

    public void OnClickFindAccountInfo() => Debug.Log("not working...");

    public override void OnOpen()
    {
        CommonSfxs.Play(CommonSfxs.ID.Popup);
        // Done at each opening, so that text typed earlier does not show up again.
        AccountPopupMolds.Empty(account);
        AccountPopupMolds.Empty(password);
    }

    public override void OnClose()
    {
    }

    protected override void OnAwake()
    {
        AccountPopupMolds.Bind(this, "LoginButton", OnClickLogin);
        AccountPopupMolds.Bind(this, "BackButton", OnClickBack);
        AccountPopupMolds.Bind(this, "FindButton", OnClickFindAccountInfo);
    }
}
