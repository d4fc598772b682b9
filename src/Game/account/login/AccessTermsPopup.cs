/*
 * Shows the terms and the privacy policy and closes once both are accepted. Open creates the
 * popup, keeps it in Inst and starts LoadTexts, which loads the two texts one after the other,
 * activates the popup and reports true to Callback. The check boxes lead through OnCheck to the
 * static accept flags, and when both are set Close destroys the popup and reports false. With
 * UseAnim the content starts hidden, and OnUpdate shows it during the animation.
 */
using System.Collections;
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Media;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Uikit;
using Vantor.Foundation;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Account;

/// <summary>
/// The older toolkit's terms popup: the full terms and privacy texts read from the packaged files, each with
/// a check box; accepting both closes it. One at a time, process-wide between its open and its close.
/// </summary>
public class AccessTermsPopup : Behaviour
{
    public const string MoldPath = "Molds/CommonWindow/AccessTermsPopup";
    public const string ObjectName = "AccessTermsPopup";
    /// <summary>
    /// The placeholder takes LanguageDefine.LanguageString, so each language needs its own packaged
    /// file.
    /// </summary>
    public const string AccessTermsFile = "policy/access_terms_{0}.txt";
    public const string PrivacyPolicyFile = "policy/privacy_policy_{0}.txt";

    public delegate void OnStateCallback(bool visible);

    public static readonly Vector3 TextStart = new(-160f, 120f, 0f);

    public SceneObject? ChkAccessTermsBase;
    public SceneObject? ChkPrivacyPolicyBase;
    public Lumo2UICheckbox? ChkAccessTerms;
    public Lumo2UICheckbox? ChkPrivacyPolicy;
    public Lumo2UIDraggableWidgetList? AccessTermsTextList;
    public Lumo2UIDraggableWidgetList? PrivacyPolicyTextList;
    public Lumo2UILabel? TextAccessTermsTitle;
    public Lumo2UILabel? TextPrivacyPolicyTitle;
    public Lumo2UILabel? TextAccessTermsBtn;
    public Lumo2UILabel? TextPrivacyPolicyBtn;
    public Transform? BaseTrs;
    public Lumo2UILabel? LabelMold;
    public Animation? Anim;

    [NonSerialized]
    public AnimationState? AnimState;

    public static AccessTermsPopup? Inst { get; private set; }

    /// <summary>
    /// Static like its privacy counterpart, so the answer can still be read after the popup is
    /// destroyed; neither Open nor Close resets it.
    /// </summary>
    public static bool IsAcceptAccessTerms { get; set; }

    public static bool IsAcceptPrivacyPolicy { get; set; }

    public static bool UseAnim { get; set; }

    public static OnStateCallback? Callback { get; set; }

    /// <summary>
    /// Exists is asked besides the null test, because the object can be gone while Inst still
    /// refers to it.
    /// </summary>
    public static bool IsOpened => Inst != null && Exists(Inst) && Inst.Owner.ActiveSelf;

    public static bool IsAnimating => Inst != null && Exists(Inst) && Inst.Anim != null && Inst.Anim.IsPlaying;

    public static void Open(bool useAnim, OnStateCallback? callback)
    {
        if (IsOpened)
            return;
        // Set before the popup is created, because OnAwake reads it to decide whether to hide the
        // content.
        UseAnim = useAnim;
        LoginPopupMolds.RegisterMissing();
        var popup = OlderPopupMolds.Instantiate<AccessTermsPopup>(MoldPath, ObjectName, true, out var screen);
        if (popup == null)
            return;
        Inst = popup;
        Localize(popup.TextAccessTermsTitle, StringTableKeys.ID.ACCESSTERMS_POPUP_001_TERMS);
        Localize(popup.TextPrivacyPolicyTitle, StringTableKeys.ID.ACCESSTERMS_POPUP_002_PRIVACY);
        Localize(popup.TextAccessTermsBtn, StringTableKeys.ID.ACCESSTERMS_POPUP_003_AGREE);
        Localize(popup.TextPrivacyPolicyBtn, StringTableKeys.ID.ACCESSTERMS_POPUP_003_AGREE);
        screen.RepositionAndResize(popup.Transform, screen.RootPosition, true, GameDefine.ScreenOptionUsingZ);
        // Stays null without an animation or a clip; OnUpdate allows for that.
        popup.AnimState = popup.Anim != null && popup.Anim.Clip != null ? popup.Anim.GetState(popup.Anim.Clip.Name) : null;
        // Stored before the loading task is added, since LoadTexts reports through it at its end.
        Callback = callback;
        CoroutineTaskManager.AddTask(popup.LoadTexts());
        // Each box gets its own lambda, so that OnCheck knows which of the two flags to write.
        if (popup.ChkAccessTerms != null)
            popup.ChkAccessTerms.onStateChange = flag => popup.OnCheck(flag, terms: true);
        if (popup.ChkPrivacyPolicy != null)
            popup.ChkPrivacyPolicy.onStateChange = flag => popup.OnCheck(flag, terms: false);
    }

    /// <summary>Closes the open popup; the callback hears false.</summary>
    public static void Close()
    {
        Destroy(Inst, ObjectName);
        Inst = null;
        // Inst and Callback are cleared before the call, so the callback may open a new popup
        // without its state being wiped afterwards, and a second Close reports nothing.
        var callback = Callback;
        Callback = null;
        callback?.Invoke(false);
    }

    /// <summary>The separator of a policy text: its blocks are parted by a marker line in the text's own line breaks.</summary>
    public static string BlockSeparator(string text)
    {
        // This test must come first, because "\r\n" also contains '\r'. In "A\r\n@BLOCK@\r\nB" the
        // separator "\r@BLOCK@\r" would never match, and the text would stay one block. A single
        // "\r\n" anywhere decides for the whole text.
        if (text.Contains("\r\n", StringComparison.Ordinal))
            return "\r\n@BLOCK@\r\n";
        if (text.Contains('\r', StringComparison.Ordinal))
            return "\r@BLOCK@\r";
        return "\n@BLOCK@\n";
    }

    protected override void OnAwake()
    {
        if (!UseAnim)
            return;
        SetVisible(false);
    }

    protected override void OnUpdate()
    {
        // The active state of this object doubles as the mark that the content is already shown,
        // so the switch happens once and later frames return here.
        if (!UseAnim || ChkAccessTermsBase == null || ChkAccessTermsBase.ActiveSelf)
            return;
        // The content appears when no animation is playing or when its normalized time has passed
        // 0.3: at 0.25 it stays hidden, at 0.31 it is shown.
        if (Anim == null || !Anim.IsPlaying || (AnimState != null && AnimState.NormalizedTime > 0.3f))
            SetVisible(true);
    }

    private void SetVisible(bool visible)
    {
        BaseTrs?.Owner.SetActive(visible);
        ChkAccessTermsBase?.SetActive(visible);
        ChkPrivacyPolicyBase?.SetActive(visible);
        AccessTermsTextList?.Owner.SetActive(visible);
        PrivacyPolicyTextList?.Owner.SetActive(visible);
    }

    private void OnCheck(Lumo2UICheckbox.FLAG flag, bool terms)
    {
        // A change flagged Auto makes no sound but is still recorded below.
        if ((flag & Lumo2UICheckbox.FLAG.Auto) == 0)
            CommonSfxs.Play(CommonSfxs.ID.Ok1);
        var accepted = (flag & Lumo2UICheckbox.FLAG.Checked) != 0;
        if (terms)
            IsAcceptAccessTerms = accepted;
        else
            IsAcceptPrivacyPolicy = accepted;
        OnCheckAcceptAll();
    }

    private static void OnCheckAcceptAll()
    {
        // Unchecking a box sets its flag back to false, so the popup stays open until both are
        // accepted at the same time.
        if (IsAcceptAccessTerms && IsAcceptPrivacyPolicy)
            Close();
    }

    private IEnumerator LoadTexts()
    {
        // Read once, so both texts come in the same language even if the setting changes while
        // loading.
        var language = LanguageDefine.LanguageString;
        yield return LoadText(string.Format(AccessTermsFile, language), AccessTermsTextList);
        yield return LoadText(string.Format(PrivacyPolicyFile, language), PrivacyPolicyTextList);
        // The popup may have been closed while the files were loading; then there must be no sound
        // and no report of true.
        if (!Exists(this))
            yield break;
        Owner.SetActive(true);
        if (UseAnim && Anim != null && Anim.Clip != null)
        {
            AnimState = OlderPopupMolds.PlayClip(Anim, Anim.Clip, 0f);
            // One frame passes after the clip is started before the base is shown again; the check
            // boxes and text lists are left to OnUpdate.
            yield return null;
            BaseTrs?.Owner.SetActive(true);
        }
        CommonSfxs.Play(CommonSfxs.ID.Popup);
        Callback?.Invoke(true);
    }

    /// <summary>
    /// Returns the routine that LoadTexts waits on; the list is filled in the callback when the
    /// result arrives.
    /// </summary>
    private Routine? LoadText(string path, Lumo2UIDraggableWidgetList? list) =>
        NFLU.LoadYield(NFLU.PATH_T.StreamingAssets, NFLU.RES_T.Bytes, path, result =>
        {
            // Only a byte-order mark that is there is skipped: a file without one keeps its first characters.
            var text = result.Count > 0 ? result[0].Utf8WithoutBom : null;
            // A missing text does not stop the popup: it is logged, and the list is emptied below.
            if (text == null)
            {
                Debug.LogWarning("AccessTermsPopup: no policy text at " + path);
                text = string.Empty;
            }
            if (list?.ListSorter == null || LabelMold == null)
                return;
            // Empty text has no blocks to split, so the list is cleared instead of being given
            // one.
            if (text.Length == 0)
                list.ListSorter.Clear();
            else
                list.ListSorter.SetText(text, BlockSeparator(text), TextStart, LabelMold);
            list.Reset();
        });

    /// <summary>Hides and destroys a popup at once; a failure to destroy is only a warning.</summary>
    internal static void Destroy(Behaviour? popup, string name)
    {
        if (popup == null || !Exists(popup))
            return;
        // Hidden before the destruction, so the popup leaves the screen even if DestroyNow throws.
        popup.Owner.SetActive(false);
        try
        {
            DestroyNow(popup.Owner);
        }
        catch (Exception e)
        {
            Debug.LogWarning(name + ": " + e.Message);
        }
    }

    /// <summary>A label's text through the current older scene, or straight from the string table without one.</summary>
    internal static void Localize(Lumo2UILabel? label, StringTableKeys.ID id)
    {
        if (label == null)
            return;
        // Any other scene, or none, takes the second branch, where the enum member's name is the
        // string table key.
        if (SceneManager.GetCurrentScene() is SceneMarlOld scene)
            scene.OnLocalize(label, id);
        else
            label.text = QVA.StringTable.GetLocalizeString(id.ToString());
    }
}
