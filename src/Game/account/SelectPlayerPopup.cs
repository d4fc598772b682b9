/*
 * Asks the player to choose between a new account and a login and passes the choice to the
 * caller's callbacks. Create builds the popup and stores the callbacks through Initialize; OnAwake
 * wires the two buttons, whose handlers run the matching callback and then close.
 */
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Account;

/// <summary>Offers a new account or a login to the caller.</summary>
[MoldPath(MoldPath)]
public class SelectPlayerPopup : Popup
{
    public const string MoldPath = "Molds/Scenes/Login2Scene/SelectPlayerPopup";

    [NonSerialized]
    public Action? onNewAccount;

    [NonSerialized]
    public Action? onLogin;

    public static SelectPlayerPopup Create(Action? onNewAccount, Action? onLogin)
    {
        AccountPopupMolds.RegisterMissing();
        var popup = CreatePopup<SelectPlayerPopup>(null);
        popup.Initialize(onNewAccount, onLogin);
        return popup;
    }

    public void Initialize(Action? onNewAccount, Action? onLogin)
    {
        this.onNewAccount = onNewAccount;
        this.onLogin = onLogin;
    }

    public void OnClickNewAccount()
    {
        // Called before Close, so the popup is still open while the callback runs; null simply
        // closes.
        onNewAccount?.Invoke();
        Close();
    }

    public void OnClickLogin()
    {
        onLogin?.Invoke();
        Close();
    }

    public override void OnOpen() => CommonSfxs.Play(CommonSfxs.ID.Popup);

    /// <summary>
    /// Closing has its own sound, which is why the click handlers play none.
    /// </summary>
    public override void OnClose() => CommonSfxs.Play(CommonSfxs.ID.Ok2);

    protected override void OnAwake()
    {
        AccountPopupMolds.Bind(this, "NewAccountButton", OnClickNewAccount);
        AccountPopupMolds.Bind(this, "LoginButton", OnClickLogin);
    }
}
