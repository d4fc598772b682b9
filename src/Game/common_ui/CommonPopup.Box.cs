/*
 * Fills one reusable popup, opens it and hands its answer to a single callback. OnOpen hides the
 * sections, shows one text section and at most one button group, and stores the callback;
 * OnOpenStep2 then starts the animation and sound, either at once or a few frames later through
 * OnUpdate and UpdateAnim. OnClose hides the box and lets OnSend deliver the answer. The answer
 * gathers in tempData and travels in tempDataSender, while the IsUsing flags carry the opening's
 * options between these steps.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Kvw.Uikit;

namespace Kvw.CommonUi;

public partial class CommonPopup
{
    // Set in the template.
    public Animation? Anim;
    /// <summary>
    /// Hidden while an animated opening is being prepared; OnOpenStep2 shows it again just before
    /// playback.
    /// </summary>
    public SceneObject? ScaleBase;
    public SceneObject? DefaultBoxBase;
    /// <summary>
    /// Marks where the button group goes while this section shows; OnOpen copies its local
    /// position.
    /// </summary>
    public Transform? DefaultBoxBtnTrans;
    public Lumo2UILabel? DefaultBoxText;
    public SceneObject? TitleBoxBase;
    public Transform? TitleBoxBtnTrans;
    public Lumo2UILabel? TitleBoxTitle;
    public Lumo2UILabel? TitleBoxText;
    public SceneObject? AchieveBase;
    public Transform? AchieveBtnTrans;
    public Lumo2UILabel? AchieveText;
    public SceneObject? AchieveTitle;
    public SceneObject? UnlockTitle;
    public SceneObject? AchieveBackAnim;
    public SceneObject? CouponBase;
    public Transform? CouponBtnTrans;
    public Lumo2UILabel? CouponTitle;
    public Lumo2UIInput? CouponCodeInput;
    public Lumo2UILabel? CouponSummary;
    public Lumo2UILabel? CouponDesc;
    public SceneObject? DownloadBase;
    public Transform? DownloadBtnTrans;
    public Lumo2UILabel? DownloadText;
    public Lumo2UILabel? DownloadDetail;
    public SceneObject? RecommendBase;
    public Transform? RecommendBtnTrans;
    public Lumo2UILabel? RecommendTitle;
    public Lumo2UILabel? RecommendCount;
    public Lumo2UIInput? RecommendCodeInput;
    public Lumo2UILabel? RecommendSummary;
    public Lumo2UILabel? RecommendDesc;
    public SceneObject? ScrollBoxBase;
    public Transform? ScrollBoxBtnTrans;
    public Lumo2UILabel? ScrollBoxTitle;
    public Lumo2UILabel? ScrollBoxLabelMold;
    public SceneObject? Blind;
    public SceneObject? OneButtonBase;
    public SceneObject? OneButtonGray;
    public SceneObject? OneButtonGreen;
    public Lumo2UILabel? OneButtonText;
    public SceneObject? TwoButtonBase;
    public SceneObject? TwoButtonGray;
    public SceneObject? TwoButtonGreen;
    public Lumo2UILabel? TwoButtonGrayText;
    public Lumo2UILabel? TwoButtonGreenText;
    public SceneObject? Visible;
    public SceneObject? Disable;
    public SceneObject? BtnClose;
    public SceneObject? BtnAnythingTouch;

    // Made with each box, never copied from its template.
    [NonSerialized]
    private PopupData tempData = new();

    /// <summary>
    /// Separate from tempData so that a callback which reopens the box refills tempData without
    /// changing the answer it is still reading.
    /// </summary>
    [NonSerialized]
    private PopupData tempDataSender = new();

    /// <summary>
    /// Null means no answer is owed; OnSend then only clears the record.
    /// </summary>
    [NonSerialized]
    private OnResultCallback? onResult;

    [NonSerialized]
    private AnimationState? animState;

    /// <summary>Playback of the animation's default clip, looked up when the box is loaded.</summary>
    public AnimationState? AnimState => animState;

    /// <summary>The answer being filled.</summary>
    public PopupData TempData => tempData;

    /// <summary>The record handed to the callback; valid only during the call.</summary>
    public PopupData TempDataSender => tempDataSender;

    protected OnResultCallback? OnResult
    {
        get => onResult;
        set => onResult = value;
    }

    /// <summary>
    /// Replaces the whole content of the box. While IsIgnoreAnotherPopups is set it returns before
    /// touching anything, so the current content and callback stay and the new callback is not
    /// stored.
    /// </summary>
    protected void OnOpen(int id, object? tag, string? title, string? text, bool useBlind, bool useOpenSound, bool useBtnOkSound, bool useBtnCancelSound, bool useAnim, bool useXBtn, bool useNegative, string? btnOkText, string? btnCancelText, BUTTON_TYPE oneBtnType, OnResultCallback? resultCallback, object? extra)
    {
        if (IsIgnoreAnotherPopups)
            return;
        // The box is reused, so whatever the previous opening showed must be hidden before one
        // section is chosen.
        Show(DefaultBoxBase, false);
        Show(TitleBoxBase, false);
        Show(AchieveBase, false);
        Show(CouponBase, false);
        Show(DownloadBase, false);
        Show(RecommendBase, false);
        Show(ScrollBoxBase, false);
        Show(Blind, useBlind);
        Show(OneButtonBase, false);
        Show(TwoButtonBase, false);
        Show(BtnClose, useXBtn);
        Show(BtnAnythingTouch, false);

        // A close that sets neither flag therefore reports both as false.
        tempData.ok = false;
        tempData.userAction = false;
        tempData.id = id;
        tempData.tag = tag;

        Transform? anchor;
        if (extra is DownloadInterface download)
        {
            // A download takes precedence over the title, which is not displayed in this case.
            Show(DownloadBase, true);
            SetText(DownloadText, text);
            // Replaces the caller's tag, so the callback receives the download object. It must be
            // set before UpdateDownloadText, which reads the download from here.
            tempData.tag = download;
            UpdateDownloadText();
            anchor = DownloadBtnTrans;
        }
        else if (string.IsNullOrEmpty(title))
        {
            Show(DefaultBoxBase, true);
            SetText(DefaultBoxText, text);
            anchor = DefaultBoxBtnTrans;
        }
        else
        {
            Show(TitleBoxBase, true);
            SetText(TitleBoxTitle, title);
            SetText(TitleBoxText, text);
            anchor = TitleBoxBtnTrans;
        }

        IsNegative = false;
        SceneObject? group = null;
        if (!string.IsNullOrEmpty(btnCancelText))
        {
            // A cancel text selects two buttons. With "Yes" and "No" as ok and cancel texts, gray
            // shows "No" and green "Yes"; useNegative swaps them and IsNegative records the swap.
            // Only a null ok text becomes "OK"; an empty one stays empty.
            Show(TwoButtonBase, true);
            var okText = btnOkText ?? "OK";
            SetText(TwoButtonGrayText, useNegative ? okText : btnCancelText);
            SetText(TwoButtonGreenText, useNegative ? btnCancelText : okText);
            IsNegative = useNegative;
            group = TwoButtonBase;
        }
        else if (string.IsNullOrEmpty(btnOkText))
        {
            // With neither text there is no button group to place, and the touch-anywhere object
            // is shown instead.
            Show(BtnAnythingTouch, true);
        }
        else
        {
            Show(OneButtonBase, true);
            Show(OneButtonGray, oneBtnType != BUTTON_TYPE.Green);
            Show(OneButtonGreen, oneBtnType == BUTTON_TYPE.Green);
            SetText(OneButtonText, btnOkText);
            group = OneButtonBase;
        }
        // The sections share the same two button groups, so the chosen one is moved to the anchor
        // of the section now showing.
        if (anchor != null && group != null)
            group.Transform.LocalPosition = anchor.LocalPosition;

        onResult = resultCallback;
        IsUsingBtnOkSound = useBtnOkSound;
        IsUsingBtnCancelSound = useBtnCancelSound;
        IsUsingOpenSound = useOpenSound;
        IsUsingAnim = useAnim;
        IsUsingAnimSucceed = false;
        IsUsingAnimVisibled = false;
        IsUsingAnimFrame = 0;
        if (IsUsingAnimPostVisibleMode)
            IsUsingAnimPostVisibleReady = true;

        if (!useAnim)
        {
            // Time 1 is the end of the clip, so the box appears in its finished pose without
            // playing.
            Pose(1f, false);
            OnOpenStep2();
        }
        else if (IsRepaintMode || !Owner.ActiveSelf)
        {
            // Reached in repaint mode or when the box was inactive, which has to be tested before
            // FireOpen activates it below. The clip is posed at its start and ScaleBase hidden
            // until step two, which UpdateAnim runs later if IsUsingAnimPostVisibleReady is set.
            IsUsingAnimSucceed = true;
            Pose(0f, true);
            Show(ScaleBase, false);
            if (!IsUsingAnimPostVisibleReady)
                OnOpenStep2();
        }
        else
        {
            // New contents for a box already shown: no second opening animation.
            OnOpenStep2();
        }
        SetVisible(true);
        SetDisable(false);
        FireOpen(true);
    }

    /// <summary>
    /// Second half of opening: playback only if OnOpen prepared it, then the sound, then the
    /// OnVisible callback.
    /// </summary>
    protected void OnOpenStep2()
    {
        if (IsUsingAnimSucceed)
        {
            Show(ScaleBase, true);
            if (Anim != null)
            {
                Anim.Enabled = true;
                Anim.Play();
            }
        }
        if (IsUsingOpenSound)
            CommonSfxs.Play(CommonSfxs.ID.Popup);
        var visible = OnVisible;
        if (visible != null)
        {
            // Cleared before the call, so it runs once and a new OnVisible set from inside it
            // survives.
            OnVisible = null;
            visible();
        }
    }

    /// <summary>Shows or hides the box; while shown, the older scenes' input lock gives way so touches reach it.</summary>
    protected void FireOpen(bool open)
    {
        Owner.SetActive(open);
        SceneMarlOld.LockInputForceDisable(open);
    }

    protected void SetVisible(bool visible) => Show(Visible, visible);

    protected void SetDisable(bool on) => Show(Disable, on);

    protected void OnClose()
    {
        // Hiding comes first because the callback may open the box again; in the reverse order
        // this would hide the new opening.
        FireOpen(false);
        OnSend();
    }

    /// <summary>Hands the answer to the pending callback (cleared first, so it may open the box again).</summary>
    protected void OnSend()
    {
        var callback = onResult;
        if (callback == null)
        {
            tempData.id = 0;
            tempData.tag = null;
            return;
        }
        tempDataSender.ok = tempData.ok;
        tempDataSender.userAction = tempData.userAction;
        tempDataSender.id = tempData.id;
        tempDataSender.tag = tempData.tag;
        // Clearing after the call would wipe out a callback stored by a reopening inside it.
        onResult = null;
        tempData.id = 0;
        tempData.tag = null;
        try
        {
            callback(tempDataSender);
        }
        finally
        {
            // Runs even if the callback throws, and drops the reference to the tag. A callback
            // that needs the id or tag later must copy them.
            tempDataSender.id = 0;
            tempDataSender.tag = null;
        }
    }

    /// <summary>
    /// Counts updates, not seconds. With a deferred opening the counter reaches 2 on the second
    /// update, runs step two and restarts; three updates later it reaches 3 and sets
    /// IsUsingAnimVisibled. Without deferral that happens on the third update.
    /// </summary>
    protected void UpdateAnim()
    {
        if (!IsUsingAnim)
            return;
        if (IsUsingAnimPostVisibleReady)
        {
            IsUsingAnimFrame++;
            if (IsUsingAnimFrame > 1)
            {
                IsUsingAnimPostVisibleReady = false;
                IsUsingAnimFrame = 0;
                OnOpenStep2();
            }
            return;
        }
        if (!IsUsingAnimVisibled)
        {
            IsUsingAnimFrame++;
            if (IsUsingAnimFrame > 2)
                IsUsingAnimVisibled = true;
        }
    }

    protected void UpdateDownloadText()
    {
        // Polled on every update of the current box, but the label is rewritten only while the
        // download reports IsRepaint. OnSend clears the tag, which ends the polling.
        if (tempData.tag is DownloadInterface download && download.IsRepaint)
            SetText(DownloadDetail, download.MakeDetailText);
    }

    protected override void OnUpdate()
    {
        // Only the instance held in Inst advances its opening and download text.
        if (Inst != this)
            return;
        UpdateAnim();
        UpdateDownloadText();
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o != null)
            o.SetActive(on);
    }

    private static void SetText(Lumo2UILabel? label, string? text)
    {
        if (label != null)
            label.text = text ?? string.Empty;
    }

    /// <summary>
    /// Leaves animState null when there is no animation or default clip; Pose then does nothing.
    /// </summary>
    private void LookUpAnimState()
    {
        var clip = Anim != null ? Anim.Clip : null;
        animState = clip != null ? Anim!.GetState(clip.Name) : null;
    }

    // The default clip at a normalised time, its pose applied at once, then stopped there.
    private void Pose(float normalizedTime, bool once)
    {
        if (Anim == null || animState == null)
            return;
        animState.NormalizedTime = normalizedTime;
        // The mode stays on the state, so it also applies when OnOpenStep2 later plays the default
        // clip.
        if (once)
            animState.WrapMode = WrapMode.Once;
        Anim.Play(animState.Name);
        Anim.Sample();
        // Stopping rewinds the time but keeps the pose just applied.
        Anim.Stop();
    }

    /// <summary>An answer of the box.</summary>
    public sealed class PopupData
    {
        public bool ok;
        public bool userAction;
        public int id;
        public object? tag;
    }
}
