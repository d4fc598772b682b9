/*
 * Collects three consents, holding each one only as the active state of its check mark object.
 * Create builds the popup and Initialize sets the starting marks; clicks then flip them until the
 * centre button reads them, stores the result, runs the callback and closes. Opening and closing
 * switch the input lock override on and off as a pair. The static helpers Checked, AttachToScreen
 * and ShowNotAgreed also serve AgreementPopupGlobal, so a change to them affects both popups.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.Account;

/// <summary>
/// The first-run terms agreement of a Korean device: terms of service, privacy and night-time advertising.
/// It closes only through the centre button with the first two accepted; the consent reaches the options
/// and the platform SDK.
/// </summary>
[MoldPath(MoldPath)]
public class AgreementPopup : Popup
{
    public const string MoldPath = "Molds/Scenes/Common/AgreementPopup";

    public delegate void OnResultCallBack();

    public SceneObject? contentCheckBox1;
    public SceneObject? contentCheckBox2;
    public SceneObject? contentCheckBox3;

    [NonSerialized]
    public OnResultCallBack? onResultCallback;

    public static AgreementPopup Create(OnResultCallBack? callback)
    {
        GAManager.Instance.LogScene("AgreementPopup");
        LoginPopupMolds.RegisterMissing();
        var popup = CreatePopup<AgreementPopup>(null);
        popup.Initialize(callback);
        return popup;
    }

    public virtual void Initialize(OnResultCallBack? callback)
    {
        // The marks are set here whatever the template holds. If no box is touched, the centre
        // button finds the first two active and stores AdNightAgree as false.
        contentCheckBox1?.SetActive(true);
        contentCheckBox2?.SetActive(true);
        contentCheckBox3?.SetActive(false);
        AttachToScreen(this);
        onResultCallback = callback;
        CommonSfxs.Play(CommonSfxs.ID.Popup);
    }

    public override void OnOpen() => InternalSceneLocker.OverrideLockInputState(true);

    public override void OnClose() => InternalSceneLocker.OverrideLockInputState(false);

    public void OnClickCheckBoxContent1() => Toggle(contentCheckBox1);

    public void OnClickCheckBoxContent2() => Toggle(contentCheckBox2);

    public void OnClickCheckBoxContent3() => Toggle(contentCheckBox3);

    public void OnClickContent1() => PolicyPages.Open(PolicyPages.TermsOfService);

    public void OnClickContent2() => PolicyPages.Open(PolicyPages.Privacy);

    public void OnClickContent3() => PolicyPages.Open(PolicyPages.NightAdvertising);

    public void OnClickCenterButton()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        // With mark 1 on and mark 2 off, only the message appears: no option is written, the
        // callback does not run and the popup stays open. The third mark is not tested because it
        // is optional.
        if (!Checked(contentCheckBox1) || !Checked(contentCheckBox2))
        {
            ShowNotAgreed(this);
            return;
        }
        var options = MyInfo.OPTION_INSTANCE;
        options.AdTermsAgree = true;
        options.AdNightAgree = Checked(contentCheckBox3);
        VPManager.Instance.SetAdvertisePolicyLocal(options.AdTermsAgree, options.AdNightAgree);
        onResultCallback?.Invoke();
        Close();
    }

    private static void Toggle(SceneObject? mark)
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok1);
        // The mark's visibility is the stored answer, so hiding it for any other reason would
        // withdraw the consent.
        mark?.SetActive(!mark.ActiveSelf);
    }

    /// <summary>
    /// A missing mark counts as not accepted, so a template without mark 1 or 2 cannot get past the
    /// centre button.
    /// </summary>
    internal static bool Checked(SceneObject? mark) => mark != null && mark.ActiveSelf;

    internal static void AttachToScreen(Popup popup)
    {
        LumoScreen.AttachToCamera(popup.Transform, LumoScreen.Inst?.CameraTrans);
        // Scale and position are relative to the parent, so they are set after the attach.
        popup.Transform.LocalScale = Vector3.One;
        popup.Transform.LocalPosition = Vector3.Zero;
    }

    internal static void ShowNotAgreed(Popup popup) =>
        popup.NestedTrack.Show(NewCommonPopup.CreateOne(string.Empty,
            QVA.StringTable.GetLocalizeString(nameof(StringTableKeys.ID.POLICY_POPUP_NOAGREE)), null));
}
