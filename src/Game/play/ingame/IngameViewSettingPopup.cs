using System.Globalization;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Play;

/// <summary>
/// The in-game view setting: one toggle per view type, whether the setting opens again while a play loads,
/// and the pattern padding typed as a number; confirming writes the options and saves them.
/// </summary>
[MoldPath(MoldPath)]
public class IngameViewSettingPopup : Popup
{
    public const string MoldPath = "Molds/Scenes/Common/Ingame_UI_SettingPopup";

    public List<WidgetToggle> viewList = [];
    public WidgetToggle? notOpenIngameViewOnLoadingTimeToggle;

    [NonSerialized]
    public Action<bool>? onConfirm;

    [NonSerialized]
    public Action? onCancel;

    [NonSerialized]
    public int selectedViewTypeValue;

    [NonSerialized]
    public int paddingValue;

    [NonSerialized]
    public bool notOpenIngameViewOnLoadingTime;

    [NonSerialized]
    public bool confirmed;

    public WidgetLabel? currentPadding;
    public WidgetInput? nextPadding;

    // Set on the template.
    public SceneObject? SetPaddingButton;
    public SceneObject? ConfirmButton;
    public SceneObject? CloseButton;

    // The open sets the toggles with notification; those changes are the popup's own, not the player's.
    [NonSerialized]
    private bool opening;

    /// <summary>The popup, hidden and on no track, with both answers stored; none when its template is missing.</summary>
    public static IngameViewSettingPopup? Create(Action<bool>? onConfirm, Action? onCancel)
    {
        TutorialPopupMolds.RegisterMissing();
        if (!TutorialPopupMolds.Exists(MoldPath))
            return null;
        var popup = CreatePopup<IngameViewSettingPopup>(null);
        popup.Initialize(onConfirm, onCancel);
        return popup;
    }

    public void Initialize(Action<bool>? onConfirm, Action? onCancel)
    {
        this.onConfirm = onConfirm;
        this.onCancel = onCancel;
    }

    public override void OnOpen()
    {
        CommonSfxs.Play(CommonSfxs.ID.Popup);
        var options = MyInfo.OPTION_INSTANCE;
        selectedViewTypeValue = options.IngameViewType;
        notOpenIngameViewOnLoadingTime = !options.OpenIngameViewOnLoadingTime;
        paddingValue = options.IngamePatternPadding;
        opening = true;
        try
        {
            for (var i = 0; i < viewList.Count; i++)
            {
                var toggle = viewList[i];
                if (toggle == null)
                    continue;
                var type = toggle.GetComponent<IngameViewType>() ?? toggle.Owner.AddComponent<IngameViewType>();
                type.typeValue = i;
            }
            notOpenIngameViewOnLoadingTimeToggle?.Set(notOpenIngameViewOnLoadingTime, true);
            // A stored type the toggles do not have falls back to the second toggle, when there is one.
            var on = selectedViewTypeValue >= 0 && selectedViewTypeValue < viewList.Count ? selectedViewTypeValue : viewList.Count >= 2 ? 1 : -1;
            for (var i = 0; i < viewList.Count; i++)
            {
                if (i != on)
                    viewList[i]?.Set(false, true);
            }
            if (on >= 0)
                viewList[on]?.Set(true, true);
        }
        finally
        {
            opening = false;
        }
        ShowPadding();
    }

    public override void OnClose()
    {
        if (confirmed)
        {
            CommonSfxs.Play(CommonSfxs.ID.Ok2);
            onConfirm?.Invoke(MyInfo.OPTION_INSTANCE.OpenIngameViewOnLoadingTime);
        }
        else
        {
            CommonSfxs.Play(CommonSfxs.ID.Esc);
            onCancel?.Invoke();
        }
    }

    /// <summary>A view toggle changed: one switched on with another type than the selection selects it.</summary>
    public void OnClickView()
    {
        if (opening)
            return;
        var toggle = WidgetToggle.Current;
        if (toggle == null || !toggle.Value || toggle.GetComponent<IngameViewType>() is not { } type)
            return;
        if (type.typeValue != selectedViewTypeValue)
            CommonSfxs.Play(CommonSfxs.ID.Ok1);
        selectedViewTypeValue = type.typeValue;
    }

    public void OnClickOpenOnLoadingTime()
    {
        if (opening)
            return;
        var toggle = WidgetToggle.Current ?? notOpenIngameViewOnLoadingTimeToggle;
        if (toggle == null)
            return;
        if (toggle.Value != notOpenIngameViewOnLoadingTime)
            CommonSfxs.Play(CommonSfxs.ID.Ok1);
        notOpenIngameViewOnLoadingTime = toggle.Value;
    }

    /// <summary>The typed text read as a whole number becomes the padding; anything else changes nothing.</summary>
    public void OnClickSetPadding()
    {
        var text = nextPadding != null ? nextPadding.Value : null;
        if (!int.TryParse(text, ConverterRegistry.IntegerStyle, CultureInfo.InvariantCulture, out var value))
            return;
        paddingValue = value;
        ShowPadding();
    }

    public void OnClickConfirm()
    {
        confirmed = true;
        var options = MyInfo.OPTION_INSTANCE;
        options.IngameViewType = selectedViewTypeValue;
        options.OpenIngameViewOnLoadingTime = !notOpenIngameViewOnLoadingTime;
        options.IngamePatternPadding = paddingValue;
        options.SaveCache();
        Close();
    }

    protected override void OnAwake()
    {
        for (var i = 0; i < viewList.Count; i++)
            viewList[i]?.OnChange.Add(OnClickView);
        notOpenIngameViewOnLoadingTimeToggle?.OnChange.Add(OnClickOpenOnLoadingTime);
        TutorialPopupMolds.Bind(SetPaddingButton, OnClickSetPadding);
        TutorialPopupMolds.Bind(ConfirmButton, OnClickConfirm);
        TutorialPopupMolds.Bind(CloseButton, Close);
    }

    private void ShowPadding()
    {
        if (currentPadding != null)
            currentPadding.Text = paddingValue.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The view type a toggle stands for.</summary>
    public class IngameViewType : Behaviour
    {
        public int typeValue;
    }
}
