/*
 * Keeps the live popup and its caller's callback in static members, so Open and Close work without
 * a reference to the instance. Open builds the popup from its mold, localizes the labels and
 * places it on the screen. The check box handlers keep ConfirmButtonDisable in step with the two
 * boxes, and a confirm click that passes the same test goes through Close, which runs the
 * callback.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Uikit;

namespace Kvw.Account;

/// <summary>
/// The older toolkit's short terms popup: links to the licence and privacy pages and a check box for each;
/// the confirm button acts only with both ticked. One at a time, process-wide between its open and its close.
/// </summary>
public class AccessTermsPopup2 : Behaviour
{
    public const string MoldPath = "Molds/CommonWindow/AccessTermsPopup2";
    public const string ObjectName = "AccessTermsPopup2";

    public Lumo2UILabel? TextAccessTerms;
    public Lumo2UILabel? TextPrivacyPolicy;
    public Lumo2UICheckbox? AccessTermsCheckbox;
    public Lumo2UICheckbox? PrivacyPolicyCheckbox;
    public SceneObject? ConfirmButtonDisable;

    public static AccessTermsPopup2? Inst { get; private set; }

    public static Action<bool>? callback { get; set; }

    /// <summary>
    /// A reference left in Inst is not enough: the object must also exist and be active, or Open
    /// builds a new popup.
    /// </summary>
    public static bool IsOpened => Inst != null && Exists(Inst) && Inst.Owner.ActiveSelf;

    /// <summary>
    /// A missing check box counts as unticked. With only the terms ticked this is false, so the
    /// handlers leave ConfirmButtonDisable active.
    /// </summary>
    public bool IsActivateConfirmButton =>
        AccessTermsCheckbox != null && AccessTermsCheckbox.isChecked && PrivacyPolicyCheckbox != null && PrivacyPolicyCheckbox.isChecked;

    public static void Open(Action<bool>? callback)
    {
        if (IsOpened)
            return;
        LoginPopupMolds.RegisterMissing();
        var popup = OlderPopupMolds.Instantiate<AccessTermsPopup2>(MoldPath, ObjectName, true, out var screen);
        if (popup == null)
            return;
        Inst = popup;
        AccessTermsPopup.Localize(popup.TextAccessTerms, StringTableKeys.ID.ACCESSTERMS_POPUP2_001_TERMS);
        AccessTermsPopup.Localize(popup.TextPrivacyPolicy, StringTableKeys.ID.ACCESSTERMS_POPUP2_002_PRIVACY);
        screen.RepositionAndResize(popup.Transform, screen.RootPosition, true, GameDefine.ScreenOptionUsingZ);
        AccessTermsPopup2.callback = callback;
    }

    public static void Close()
    {
        AccessTermsPopup.Destroy(Inst, ObjectName);
        Inst = null;
        // Taken into a local and cleared before the call, so a callback that opens the popup again
        // keeps the new callback it registers.
        var done = callback;
        callback = null;
        done?.Invoke(false);
    }

    public void OnCheckAccessTerms() => ConfirmButtonDisable?.SetActive(!IsActivateConfirmButton);

    public void OnCheckPrivacyPolicy() => ConfirmButtonDisable?.SetActive(!IsActivateConfirmButton);

    public void OnClickAccessTerms() => PolicyPages.Open(PolicyPages.Eula);

    public void OnClickPrivacyPolicy() => PolicyPages.Open(PolicyPages.GlobalPrivacy);

    public void OnClickConfirm()
    {
        if (IsActivateConfirmButton)
            Close();
    }
}
