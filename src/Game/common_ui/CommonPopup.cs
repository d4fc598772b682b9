using System.Numerics;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Media;
using Kvw.Shell;
using Kvw.Uikit;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.CommonUi;

/// <summary>
/// The one message box of the older scenes: made on first use under the older toolkit's camera and kept,
/// hidden, between uses. It shows one message at a time, plain, titled or with a download detail line, with
/// no, one or two buttons, and reports the answer once to the caller's callback.
/// </summary>
public partial class CommonPopup : Behaviour
{
    public const string MoldPath = "Molds/CommonWindow/CommonPopup";
    public const string ObjectName = "CommonPopup";

    // Back keys are taken only once the opening animation has run this long.
    private const float EventEnableTime = 0.3f;

    public enum BUTTON_TYPE
    {
        None = 0,
        Grey = 1,
        Green = 2,
        MaxNum = 3,
    }

    public delegate void OnResultCallback(PopupData data);

    public delegate void OnVisibleCallback();

    /// <summary>The download-progress source of the download form.</summary>
    public interface DownloadInterface
    {
        /// <summary>The detail text changed and should be shown again.</summary>
        bool IsRepaint { get; }

        string MakeDetailText { get; }
    }

    public static CommonPopup? Inst { get; private set; }

    /// <summary>Called once, the next time an opening becomes visible.</summary>
    public static OnVisibleCallback? OnVisible { get; set; }

    public static bool IsRepaintMode { get; private set; }

    public static bool IsRepaintAutoHide { get; private set; }

    /// <summary>When set, an animated opening starts on the second frame after it was asked for.</summary>
    public static bool IsUsingAnimPostVisibleMode { get; set; }

    /// <summary>When set, openings are ignored.</summary>
    public static bool IsIgnoreAnotherPopups { get; set; }

    public static bool IsUsingBtnOkSound { get; private set; }

    public static bool IsUsingBtnCancelSound { get; private set; }

    /// <summary>The two buttons' answers are swapped.</summary>
    public static bool IsNegative { get; private set; }

    public static bool IsUsingOpenSound { get; private set; }

    public static bool IsUsingAnim { get; private set; }

    public static bool IsUsingAnimSucceed { get; private set; }

    public static bool IsUsingAnimVisibled { get; private set; }

    public static bool IsUsingAnimPostVisibleReady { get; private set; }

    public static int IsUsingAnimFrame { get; private set; }

    public static bool IsLoaded => Inst != null;

    public static bool IsOpened => Inst != null && Inst.Owner.ActiveSelf;

    public static bool IsOpen => IsOpened;

    public static bool IsNoButton => Inst != null && Shown(Inst.BtnAnythingTouch);

    public static bool IsOneButton => Inst != null && Shown(Inst.OneButtonBase);

    public static bool IsTwoBtn => Inst != null && Shown(Inst.TwoButtonBase);

    public static bool IsTitleBox => Inst != null && Shown(Inst.TitleBoxBase);

    /// <summary>Open, and the opening animation is not playing or has played long enough.</summary>
    public static bool IsEventEnabled
    {
        get
        {
            if (!IsOpen)
                return false;
            var box = Inst!;
            if (box.Anim == null || !box.Anim.IsPlaying)
                return true;
            return box.AnimState != null && box.AnimState.Time > EventEnableTime;
        }
    }

    /// <summary>Open with that very download source.</summary>
    public static bool IsDownloadPopupOpened(DownloadInterface itf) => IsOpen && ReferenceEquals(Inst!.TempData.tag, itf);

    /// <summary>The box, made once from its template (or adopted from the camera), hidden.</summary>
    public static CommonPopup Load()
    {
        if (Inst != null)
            return Inst;
        var screen = Lumo2Screen.Inst;
        var cameraTrans = screen != null ? screen.CameraTrans : null;
        if (screen == null || cameraTrans == null)
            throw new InvalidOperationException("CommonPopup: the older toolkit's screen and camera are not there.");
        var found = cameraTrans.Find(ObjectName);
        var adopted = found != null && !found.Owner.IsDestroyQueued ? found.Owner.GetComponent<CommonPopup>() : null;
        if (adopted != null)
        {
            adopted.LookUpAnimState();
            Inst = adopted;
            return adopted;
        }
        RegisterMold();
        if (ResourcesLoader.Load(MoldPath) is not SceneObject mold)
            throw new InvalidOperationException("CommonPopup: no template " + MoldPath);
        var copy = SceneObject.Instantiate(mold, Vector3.Zero, Quaternion.Identity);
        var box = copy.GetComponent<CommonPopup>() ?? throw new InvalidOperationException("CommonPopup: the template " + MoldPath + " has no CommonPopup.");
        copy.Name = ObjectName;
        copy.Transform.SetParent(cameraTrans, false);
        copy.Transform.LocalPosition = mold.Transform.LocalPosition;
        copy.Transform.LocalScale = Vector3.One;
        box.LookUpAnimState();
        screen.RepositionAndResize(copy.Transform, screen.RootPosition, true, GameDefine.ScreenOptionUsingZ);
        Inst = box;
        box.FireOpen(false);
        return box;
    }

    public static void OpenOneBtn(string? title, string? text, bool useBlind, string? btnOkText, OnResultCallback? resultCallback) =>
        OnOpenInit().OnOpen(0, null, title, text, useBlind, true, true, true, false, false, false, btnOkText, null, BUTTON_TYPE.Green, resultCallback, null);

    public static void OpenOneBtnAnim(string? title, string? text, bool useBlind, string? btnOkText, OnResultCallback? resultCallback) =>
        OnOpenInit().OnOpen(0, null, title, text, useBlind, true, true, true, true, false, false, btnOkText, null, BUTTON_TYPE.Green, resultCallback, null);

    public static void OpenOneBtnNegative(string? title, string? text, bool useBlind, string? btnOkText, OnResultCallback? resultCallback) =>
        OnOpenInit().OnOpen(0, null, title, text, useBlind, true, true, true, false, false, false, btnOkText, null, BUTTON_TYPE.Grey, resultCallback, null);

    public static void OpenOneBtnEx(int id, object? tag, string? title, string? text, bool useBlind, bool useOpenSound, bool useBtnOkSound, bool useAnim, bool useXBtn, string? btnOkText, BUTTON_TYPE oneBtnType, OnResultCallback? resultCallback) =>
        OnOpenInit().OnOpen(id, tag, title, text, useBlind, useOpenSound, useBtnOkSound, false, useAnim, useXBtn, false, btnOkText, null, oneBtnType, resultCallback, null);

    public static void OpenTwoBtn(string? title, string? text, bool useBlind, string? btnOkText, string? btnCancelText, OnResultCallback? resultCallback) =>
        OnOpenInit().OnOpen(0, null, title, text, useBlind, true, true, true, false, false, false, btnOkText, btnCancelText, BUTTON_TYPE.None, resultCallback, null);

    public static void OpenTwoBtnAnim(string? title, string? text, bool useBlind, string? btnOkText, string? btnCancelText, OnResultCallback? resultCallback) =>
        OnOpenInit().OnOpen(0, null, title, text, useBlind, true, true, true, true, false, false, btnOkText, btnCancelText, BUTTON_TYPE.None, resultCallback, null);

    public static void OpenTwoBtnEx(int id, object? tag, string? title, string? text, bool useBlind, bool useOpenSound, bool useBtnOkSound, bool useBtnCancelSound, bool useAnim, bool useXBtn, bool useNegative, string? btnOkText, string? btnCancelText, OnResultCallback? resultCallback) =>
        OnOpenInit().OnOpen(id, tag, title, text, useBlind, useOpenSound, useBtnOkSound, useBtnCancelSound, useAnim, useXBtn, useNegative, btnOkText, btnCancelText, BUTTON_TYPE.None, resultCallback, null);

    /// <summary>The download form: its single button carries <paramref name="btnCancelText"/> (none when empty).</summary>
    public static void OpenDownload(int id, bool useAnim, string? text, string? btnCancelText, BUTTON_TYPE oneBtnType, DownloadInterface? downloadInterface, OnResultCallback? resultCallback) =>
        OnOpenInit().OnOpen(id, null, null, text, true, true, true, true, useAnim, false, false, btnCancelText, null, oneBtnType, resultCallback, downloadInterface);

    /// <summary>A positive answer from the user.</summary>
    public static bool OK() => Answer(true);

    /// <summary>A negative answer from the user; a one-button box still answers positively.</summary>
    public static bool CANCEL() => Answer(IsOneButton);

    /// <summary>Closes and reports the answer as set at opening (not positive, not from the user).</summary>
    public static bool Close()
    {
        if (!IsOpen)
            return false;
        var box = Inst!;
        box.FireOpen(false);
        box.OnSend();
        return true;
    }

    /// <summary>Closes without reporting anything.</summary>
    public static bool CloseImmediate()
    {
        if (!IsOpen)
            return false;
        var box = Inst!;
        box.OnResult = null;
        box.TempData.id = 0;
        box.TempData.tag = null;
        box.FireOpen(false);
        return true;
    }

    /// <summary>Closes (reporting as <see cref="Close"/>) and destroys the box; false when there was none.</summary>
    public static bool Destroy()
    {
        Close();
        var target = Inst != null ? Inst.Owner : null;
        if (target == null)
        {
            var cameraTrans = Lumo2Screen.Inst != null ? Lumo2Screen.Inst.CameraTrans : null;
            var found = cameraTrans != null ? cameraTrans.Find(ObjectName) : null;
            if (found == null || found.Owner.GetComponent<CommonPopup>() == null)
                return false;
            target = found.Owner;
        }
        try
        {
            target.Transform.SetParent(null);
            target.SetActive(false);
            EngineObject.Destroy(target);
        }
        catch (Exception e)
        {
            Debug.LogWarning("CommonPopup: the box could not be destroyed: " + e);
        }
        Inst = null;
        return true;
    }

    public static void BeginRepaint(bool autoHide)
    {
        IsRepaintMode = true;
        IsRepaintAutoHide = autoHide;
    }

    /// <summary>Leaves repaint mode; an open box is hidden without an answer.</summary>
    public static void EndRepaint()
    {
        IsRepaintMode = false;
        if (IsOpen)
            Inst!.FireOpen(false);
    }

    /// <summary>The older scenes' event entry: the back key while the box is open (held back early in its opening).</summary>
    public static bool OnEvent(int what)
    {
        if (what != Scene.EVENT_BACK || !IsOpen)
            return false;
        if (IsEventEnabled)
        {
            CommonSfxs.Play(CommonSfxs.ID.Esc);
            CANCEL();
        }
        return true;
    }

    /// <summary>The older scenes' message entry: press, release or click of one of the box's buttons.</summary>
    public static bool OnMessage(int what, object? data)
    {
        if (what < SceneButton.MSG_SCENEBTN_PRESS || what > SceneButton.MSG_SCENEBTN_CLICK || !IsOpen)
            return false;
        var box = Inst!;
        if (data is not SceneObject pressed)
            return false;
        if (pressed == box.OneButtonGreen)
            return Press(IsUsingBtnOkSound, CommonSfxs.ID.Ok1, true);
        if (pressed == box.TwoButtonGreen)
            return IsNegative ? Press(IsUsingBtnCancelSound, CommonSfxs.ID.Esc, false) : Press(IsUsingBtnOkSound, CommonSfxs.ID.Ok1, true);
        if (pressed == box.BtnAnythingTouch)
            return IsNoButton && Press(IsUsingBtnOkSound, CommonSfxs.ID.Ok1, true);
        if (pressed == box.TwoButtonGray)
            return IsNegative ? Press(IsUsingBtnOkSound, CommonSfxs.ID.Ok1, true) : Press(IsUsingBtnCancelSound, CommonSfxs.ID.Esc, false);
        if (pressed == box.OneButtonGray || pressed == box.BtnClose)
            return Press(IsUsingBtnOkSound || IsUsingBtnCancelSound, CommonSfxs.ID.Esc, false);
        return false;
    }

    /// <summary>Registers the box's template among the built-in resources, once.</summary>
    public static void RegisterMold()
    {
        if (Kvw.Engine.Resources.Load(ResourcesLoader.STR_COMMON + MoldPath) == null)
            Kvw.Engine.Resources.Register(ResourcesLoader.STR_COMMON + MoldPath, BuildMold);
    }

    private static bool Shown(SceneObject? o) => o != null && o.ActiveSelf;

    private static CommonPopup OnOpenInit() => Load();

    private static bool Press(bool sound, CommonSfxs.ID id, bool ok)
    {
        if (sound)
            CommonSfxs.Play(id);
        if (ok)
            OK();
        else
            CANCEL();
        return true;
    }

    private static bool Answer(bool ok)
    {
        if (!IsOpen)
            return false;
        var box = Inst!;
        box.TempData.ok = ok;
        box.TempData.userAction = true;
        if (IsRepaintMode)
        {
            if (IsRepaintAutoHide)
                box.SetVisible(false);
            box.SetDisable(true);
        }
        else
        {
            box.FireOpen(false);
        }
        box.OnSend();
        return true;
    }
}
