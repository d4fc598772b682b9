/*
 * Offers the routes for restoring an account and reports the pressed one through callbacks that
 * the caller supplied. Create builds the popup and passes its arguments to Initialize, which
 * stores the callbacks and chooses the button variants to show. OnAwake wires the buttons by name
 * to the click handlers, and these all end in Answer, which plays a sound, runs the callback and
 * closes the popup.
 */
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Account;

/// <summary>The ways to restore an account: the portal login (usable or greyed), the phone service's login, the customer centre and back.</summary>
[MoldPath(MoldPath)]
public class SelectAccountRestorationPopup : Popup
{
    public const string MoldPath = "Molds/Scenes/Login2Scene/SelectAccountRestorationPopup";

    public SceneObject? enableVPLoginButton;
    public SceneObject? disableVPLoginButton;
    public SceneObject? playstoreLoginButton;
    public SceneObject? gamecenterLoginButton;

    [NonSerialized]
    public Action? onVaroPlus;

    [NonSerialized]
    public Action? onPhoneServiceLogin;

    [NonSerialized]
    public Action? onQnA;

    [NonSerialized]
    public Action? onBack;

    public static SelectAccountRestorationPopup Create(bool enableVPLogin, bool isAndroid, Action? onVaroPlus, Action? onPhoneServiceLogin, Action? onQnA, Action? onBack)
    {
        // The molds are registered before CreatePopup, which builds the popup from them.
        AccountPopupMolds.RegisterMissing();
        var popup = CreatePopup<SelectAccountRestorationPopup>(null);
        popup.Initialize(enableVPLogin, isAndroid, onVaroPlus, onPhoneServiceLogin, onQnA, onBack);
        return popup;
    }

    public void Initialize(bool enableVPLogin, bool isAndroid, Action? onVaroPlus, Action? onPhoneServiceLogin, Action? onQnA, Action? onBack)
    {
        this.onVaroPlus = onVaroPlus;
        this.onPhoneServiceLogin = onPhoneServiceLogin;
        this.onQnA = onQnA;
        this.onBack = onBack;
        // The two objects get opposite states: with enableVPLogin false the first is hidden and
        // the greyed one shown. An unassigned object is skipped.
        enableVPLoginButton?.SetActive(enableVPLogin);
        disableVPLoginButton?.SetActive(!enableVPLogin);
        playstoreLoginButton?.SetActive(isAndroid);
        gamecenterLoginButton?.SetActive(!isAndroid);
    }

    public void OnClickVaroPlusLogin() => Answer(CommonSfxs.ID.Ok2, onVaroPlus);

    public void OnClickPhoneServiceLogin() => Answer(CommonSfxs.ID.Ok2, onPhoneServiceLogin);

    public void OnClickQnA() => Answer(CommonSfxs.ID.Ok2, onQnA);

    public void OnClickBack() => Answer(CommonSfxs.ID.Esc, onBack);

    public override void OnOpen() => CommonSfxs.Play(CommonSfxs.ID.Popup);

    public override void OnClose()
    {
    }

    protected override void OnAwake()
    {
        AccountPopupMolds.Bind(this, "VPLoginButton", OnClickVaroPlusLogin);
        AccountPopupMolds.Bind(this, "PlaystoreLoginButton", OnClickPhoneServiceLogin);
        // Both store buttons share one handler, since Initialize shows only the one that fits
        // isAndroid.
        AccountPopupMolds.Bind(this, "GamecenterLoginButton", OnClickPhoneServiceLogin);
        AccountPopupMolds.Bind(this, "QnAButton", OnClickQnA);
        AccountPopupMolds.Bind(this, "BackButton", OnClickBack);
    }

    private void Answer(CommonSfxs.ID sound, Action? action)
    {
        CommonSfxs.Play(sound);
        // The callback runs while the popup is still open, and Close follows once it returns. A
        // null callback still closes the popup.
        action?.Invoke();
        Close();
    }
}
