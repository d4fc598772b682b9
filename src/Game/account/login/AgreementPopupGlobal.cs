/*
 * Asks for two consents and passes only when both marks are active, using the check, screen
 * placement and refusal message of AgreementPopup. Create builds and initializes the popup; the
 * centre button then writes the options, runs the callback and closes. Sounds belong to opening
 * and closing here, not to Initialize or the box clicks.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Account;

/// <summary>
/// The first-run terms agreement of every other device: end-user licence and privacy. Nothing reaches the
/// platform SDK; night-time advertising is not agreed.
/// </summary>
[MoldPath(MoldPath)]
public class AgreementPopupGlobal : Popup
{
    public const string MoldPath = "Molds/Scenes/Common/AgreementPopup_global";

    /// <summary>
    /// A separate type from AgreementPopup.OnResultCallBack, so a stored delegate of one does not
    /// fit the other. A method group, such as Agreed in OpenPolicyProcess, converts to either.
    /// </summary>
    public delegate void OnResultCallBack();

    public SceneObject? contentCheckBox1;
    public SceneObject? contentCheckBox2;

    [NonSerialized]
    public OnResultCallBack? onResultCallback;

    public static AgreementPopupGlobal Create(OnResultCallBack? callback)
    {
        GAManager.Instance.LogScene("AgreementPopup");
        LoginPopupMolds.RegisterMissing();
        var popup = CreatePopup<AgreementPopupGlobal>(null);
        popup.Initialize(callback);
        return popup;
    }

    public virtual void Initialize(OnResultCallBack? callback)
    {
        contentCheckBox1?.SetActive(true);
        contentCheckBox2?.SetActive(true);
        AgreementPopup.AttachToScreen(this);
        onResultCallback = callback;
    }

    public override void OnOpen()
    {
        CommonSfxs.Play(CommonSfxs.ID.Popup);
        InternalSceneLocker.OverrideLockInputState(true);
    }

    public override void OnClose()
    {
        CommonSfxs.Play(CommonSfxs.ID.Esc);
        // Undoes the override set in OnOpen; without it the override would outlast the popup.
        InternalSceneLocker.OverrideLockInputState(false);
    }

    public void OnClickCheckBoxContent1() => contentCheckBox1?.SetActive(!contentCheckBox1.ActiveSelf);

    public void OnClickCheckBoxContent2() => contentCheckBox2?.SetActive(!contentCheckBox2.ActiveSelf);

    public void OnClickContent1() => PolicyPages.Open(PolicyPages.Eula);

    public void OnClickContent2() => PolicyPages.Open(PolicyPages.GlobalPrivacy);

    public void OnClickCenterButton()
    {
        if (!AgreementPopup.Checked(contentCheckBox1) || !AgreementPopup.Checked(contentCheckBox2))
        {
            AgreementPopup.ShowNotAgreed(this);
            return;
        }
        var options = MyInfo.OPTION_INSTANCE;
        options.AdTermsAgree = true;
        // There is no box for night advertising here, so false is written explicitly and replaces
        // any value the options held.
        options.AdNightAgree = false;
        onResultCallback?.Invoke();
        Close();
    }
}
