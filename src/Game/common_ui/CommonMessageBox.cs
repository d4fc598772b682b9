using System.Numerics;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>
/// What the message boxes of the widget toolkit's scenes share: a title, a content text, one centre
/// button or a confirming left and a cancelling right button, an optional close button, and one result
/// callback. Each box class closes this over itself, so each has its own result and layout types.
/// </summary>
public abstract class CommonMessageBox<TBox> : Popup
    where TBox : CommonMessageBox<TBox>
{
    public enum BTN_TYPE
    {
        ONE_BTN = 0,
        TWO_BTN = 1,
    }

    public enum POPUP_RESULT
    {
        RESULT_CENTER_OK = 0,
        RESULT_RIGHT_CANCEL = 1,
        RESULT_LEFT_OK = 2,
    }

    public delegate void OnResultCallBack(POPUP_RESULT result);

    public delegate void SetPopup();

    public WidgetLabel? titleLabel;
    public WidgetLabel? contentLabel;
    public WidgetButton? centerButton;
    public WidgetButton? rightButton;
    public WidgetButton? leftButton;
    public WidgetLabel? leftButtonText;
    public WidgetLabel? rightButtonText;
    public WidgetLabel? centerButtonText;
    public SceneObject? closeButtonObj;
    public OnResultCallBack? onResultCallback;

    // Bound to this copy, never taken over from a template.
    [NonSerialized]
    protected readonly Dictionary<BTN_TYPE, SetPopup> functors = [];

    public BTN_TYPE openType;
    public Action? openAction;

    // Whether this box raised the input override and has not lowered it yet.
    [NonSerialized]
    private bool holdsOverride;

    protected CommonMessageBox()
    {
        functors[BTN_TYPE.ONE_BTN] = () => ShowButtons(center: true);
        functors[BTN_TYPE.TWO_BTN] = () => ShowButtons(center: false);
    }

    /// <summary>The template this class is made from.</summary>
    public static string TemplatePath => GenericMold.GetMoldPathAttribute(typeof(TBox))!;

    public static TBox CreateOne(string? title, string content, OnResultCallBack? callback) =>
        CreateOneEx(title, content, Text(StringTableKeys.ID.COMMON_MB_001_OK), false, callback);

    public static TBox CreateTwo(string? title, string content, OnResultCallBack? callback) =>
        CreateTwoEx(title, content, Text(StringTableKeys.ID.COMMON_MB_001_OK), Text(StringTableKeys.ID.COMMON_MB_002_CANCEL), false, callback);

    public static TBox CreateOneEx(string? title, string content, string? buttonText, bool enableCloseButton, OnResultCallBack? callback)
    {
        var box = Create(BTN_TYPE.ONE_BTN, title, content, callback);
        box.InitializeOneEx(buttonText, enableCloseButton);
        return box;
    }

    /// <summary><paramref name="button1Text"/> labels the confirming left button, <paramref name="button2Text"/> the right one.</summary>
    public static TBox CreateTwoEx(string? title, string content, string? button1Text, string? button2Text, bool enableCloseButton, OnResultCallBack? callback)
    {
        var box = Create(BTN_TYPE.TWO_BTN, title, content, callback);
        box.InitializeTwoEx(button1Text, button2Text, enableCloseButton);
        return box;
    }

    /// <summary>
    /// Takes the layout, the texts and the callback. Texts from tables and servers write their line breaks
    /// as a backslash and "n"; they become real ones here.
    /// </summary>
    public virtual void Initialize(BTN_TYPE type, string? title, string content, OnResultCallBack? callback)
    {
        if (content is null)
            throw new ArgumentNullException(nameof(content), typeof(TBox).Name + " (" + TemplatePath + "): the content text is none.");
        openType = type;
        var text = content.Replace("\\n", "\n", StringComparison.Ordinal);
        if (titleLabel != null)
            titleLabel.Text = title ?? string.Empty;
        if (contentLabel != null)
            contentLabel.Text = text;
        LumoScreen.AttachToCamera(Transform, LumoScreen.Inst != null ? LumoScreen.Inst.CameraTrans : null);
        Transform.LocalScale = Vector3.One;
        Transform.LocalPosition = Vector3.Zero;
        onResultCallback = callback;
    }

    /// <summary>An empty text keeps the template's label.</summary>
    public void InitializeOneEx(string? buttonText, bool enableCloseButton)
    {
        SetLabel(centerButtonText, buttonText);
        ApplyCloseButton(enableCloseButton);
    }

    public void InitializeTwoEx(string? button1Text, string? button2Text, bool enableCloseButton)
    {
        SetLabel(leftButtonText, button1Text);
        SetLabel(rightButtonText, button2Text);
        ApplyCloseButton(enableCloseButton);
    }

    public void SetOpenListener(Action? openAction) => this.openAction = openAction;

    /// <summary>
    /// Runs <paramref name="dismissed"/> when the box closes without an answer: the back key, the close button,
    /// or its track closing it. Callers that hold something until the answer give it back there.
    /// </summary>
    public TBox OnDismissed(Action dismissed)
    {
        var answered = false;
        var answer = onResultCallback;
        onResultCallback = result =>
        {
            answered = true;
            answer?.Invoke(result);
        };
        SetCloseListener(() =>
        {
            if (!answered)
                dismissed();
        });
        return (TBox)this;
    }

    public void OnClickedCenter() => Answer(CommonSfxs.ID.Ok2, POPUP_RESULT.RESULT_CENTER_OK);

    public void OnClickedRight() => Answer(CommonSfxs.ID.Ok2, POPUP_RESULT.RESULT_RIGHT_CANCEL);

    // The confirming button has the escape sound; that is how the boxes have always sounded.
    public void OnClickedLeft() => Answer(CommonSfxs.ID.Esc, POPUP_RESULT.RESULT_LEFT_OK);

    /// <summary>Replaces the title exactly as given, also while the box shows.</summary>
    protected void SetTitleText(string? text)
    {
        if (titleLabel != null)
            titleLabel.Text = text ?? string.Empty;
    }

    /// <summary>Replaces the content exactly as given (no line-break conversion), also while the box shows.</summary>
    protected void SetContentText(string? text)
    {
        if (contentLabel != null)
            contentLabel.Text = text ?? string.Empty;
    }

    protected void ApplyLayout()
    {
        if (functors.TryGetValue(openType, out var layout))
            layout();
    }

    protected void RunOpenAction() => openAction?.Invoke();

    /// <summary>Lets input through while the box shows, whatever the scene's lock count.</summary>
    protected void TakeInputOverride()
    {
        holdsOverride = true;
        InternalSceneLocker.OverrideLockInputState(true);
    }

    protected void ReleaseInputOverride()
    {
        holdsOverride = false;
        InternalSceneLocker.OverrideLockInputState(false);
    }

    protected override void OnAwake()
    {
        Bind(centerButton, OnClickedCenter);
        Bind(rightButton, OnClickedRight);
        Bind(leftButton, OnClickedLeft);
        // The close button answers nothing, like the back key.
        if (closeButtonObj != null && closeButtonObj.GetComponent<WidgetButton>() is { } close)
            close.OnClickList.Add(Close);
    }

    // A box destroyed by other code never closes; its override would otherwise lift every later lock.
    protected override void OnDestroyed()
    {
        if (holdsOverride)
            ReleaseInputOverride();
    }

    private static TBox Create(BTN_TYPE type, string? title, string content, OnResultCallBack? callback)
    {
        CommonMessageBoxMolds.RegisterMissing();
        var box = CreatePopup<TBox>(null);
        try
        {
            box.Initialize(type, title, content, callback);
        }
        catch
        {
            DestroyNow(box.Owner);
            throw;
        }
        return box;
    }

    private static string Text(StringTableKeys.ID id) => StringTable.Inst != null ? StringTable.Inst[id] : string.Empty;

    private static void SetLabel(WidgetLabel? label, string? text)
    {
        if (label != null && !string.IsNullOrEmpty(text))
            label.Text = text;
    }

    private static void Bind(WidgetButton? button, Action handler)
    {
        if (button != null)
            button.OnClickList.Add(handler);
    }

    private void ApplyCloseButton(bool enableCloseButton)
    {
        if (!enableCloseButton && closeButtonObj != null)
            closeButtonObj.SetActive(false);
    }

    private void ShowButtons(bool center)
    {
        if (centerButton != null)
            centerButton.Owner.SetActive(center);
        if (rightButton != null)
            rightButton.Owner.SetActive(!center);
        if (leftButton != null)
            leftButton.Owner.SetActive(!center);
    }

    private void Answer(CommonSfxs.ID sound, POPUP_RESULT result)
    {
        if (!IsLive)
            return;
        CommonSfxs.Play(sound);
        onResultCallback?.Invoke(result);
        Close();
    }
}
