using System.Numerics;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Kvw.Uikit;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Play;

/// <summary>
/// The older scenes' level-up notice: the DJ's new level with an in animation and a sound, closed by a
/// touch anywhere with an out animation. One at a time, made on demand and destroyed when it closes.
/// </summary>
public class LevelupPopup : Behaviour
{
    public const string MoldPath = "Molds/CommonWindow/LevelupPopup";
    public const string ObjectName = "LevelupPopup";
    public const string Sound = "result_levelup";

    // Set in the template.
    public Animation? Anim;
    public AnimationClip? AnimIn;
    public AnimationClip? AnimOut;
    public SceneObject? BtnAnythingTouch;
    public Lumo2UILabel? TextDetail;
    public Lumo2UINumber? NumLevel;

    [NonSerialized]
    public AnimationState? AnimState;

    [NonSerialized]
    public Collider? BtnAnythingTouchCollider;

    [NonSerialized]
    public Action? OnClose;

    [NonSerialized]
    public bool IsReady;

    [NonSerialized]
    public bool IsClosing;

    [NonSerialized]
    private bool firstFrameDone;

    [NonSerialized]
    private bool opened;

    public static bool IsLoaded { get; private set; }

    public bool IsOpened => IsReady && Owner.ActiveSelf;

    public bool IsOpenCompleted => IsOpened && (Anim == null || !Anim.IsPlaying);

    public bool IsActive => IsOpened && !IsClosing;

    /// <summary>Makes the notice under the older toolkit's camera, hidden until its first frame; none when one is loaded or the template is missing.</summary>
    public static LevelupPopup? Load()
    {
        if (IsLoaded)
            return null;
        OlderPopupMolds.RegisterMissing();
        var popup = OlderPopupMolds.Instantiate<LevelupPopup>(MoldPath, ObjectName, true, out var screen);
        if (popup == null)
            return null;
        IsLoaded = true;
        var copy = popup.Owner;
        screen.RepositionAndResize(copy.Transform, screen.RootPosition, true, GameDefine.ScreenOption);
        popup.BtnAnythingTouchCollider = popup.BtnAnythingTouch != null ? popup.BtnAnythingTouch.GetComponent<Collider>() : null;
        popup.Anim ??= popup.GetComponent<Animation>();
        if (popup.Anim != null && popup.AnimIn != null)
        {
            popup.Anim.Clip = popup.AnimIn;
            popup.AnimState = popup.Anim.GetState(popup.AnimIn.Name);
        }
        if (popup.TextDetail != null)
            popup.TextDetail.text = StringTable.Inst != null ? StringTable.Inst[StringTableKeys.ID.RESULT_POPUP_005_LEVELUP] : string.Empty;
        return popup;
    }

    public void Open(Action? callback)
    {
        OnClose = callback;
        opened = true;
        Owner.SetActive(true);
        SetTouch(false);
        IsClosing = false;
        AnimState = OlderPopupMolds.PlayClip(Anim, AnimIn, 0f);
        if (NumLevel != null)
            NumLevel.Value = (uint)Math.Max(QVA.My?.DJ?.Level ?? 0, 0);
        SceneMarlOld.LockInputForceDisable(true);
        CommonSfxs.PlayOneShot(Sound);
    }

    /// <summary>Starts the out animation, from the mirror of the in animation's place when it was still running.</summary>
    public void Close()
    {
        IsClosing = true;
        SetTouch(false);
        SceneMarlOld.LockInputForceDisable(false);
        var t = 0f;
        if (Anim != null && AnimIn != null && Anim.IsPlayingClip(AnimIn.Name) && AnimState != null)
            t = 1f - AnimState.NormalizedTime;
        AnimState = OlderPopupMolds.PlayClip(Anim, AnimOut, t);
    }

    /// <summary>Hides and destroys the notice and runs its close callback; a failed destroy is a warning.</summary>
    public void CloseImmediate()
    {
        Owner.SetActive(false);
        var callback = OnClose;
        OnClose = null;
        try
        {
            callback?.Invoke();
        }
        finally
        {
            try
            {
                Destroy(Owner);
            }
            catch (Exception e)
            {
                Debug.LogWarning("LevelupPopup: the popup could not be destroyed: " + e.Message);
            }
            SceneMarlOld.LockInputForceDisable(false);
            IsLoaded = false;
        }
    }

    /// <summary>A press, release or click of the touch area while open plays the OK sound and starts the close.</summary>
    public bool OnMessage(int what, object? data)
    {
        if (!OlderPopupMolds.IsSceneButtonMessage(what) || !IsOpened || data == null || !ReferenceEquals(data, BtnAnythingTouch))
            return false;
        if (!IsClosing)
        {
            CommonSfxs.Play(CommonSfxs.ID.Ok1);
            Close();
        }
        return true;
    }

    protected override void OnUpdate()
    {
        if (!firstFrameDone)
        {
            firstFrameDone = true;
            IsReady = true;
            // Opened before its first frame: it stays shown.
            if (!opened)
                Owner.SetActive(false);
            return;
        }
        var stopped = Anim == null || !Anim.IsPlaying;
        if (IsClosing && stopped)
            CloseImmediate();
        else if (!IsClosing && stopped && BtnAnythingTouchCollider != null && !BtnAnythingTouchCollider.Enabled)
            SetTouch(true);
    }

    // Destroyed with its scene while open: the forced input disable must not outlive it.
    protected override void OnDestroyed()
    {
        if (IsLoaded && Owner.ActiveSelf && !IsClosing)
            SceneMarlOld.LockInputForceDisable(false);
        IsLoaded = false;
    }

    private void SetTouch(bool on)
    {
        if (BtnAnythingTouchCollider != null)
            BtnAnythingTouchCollider.Enabled = on;
    }
}
