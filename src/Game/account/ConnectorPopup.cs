/*
 * Asks for a connector uuid and hands it to the caller's callback. Create registers the built-in
 * templates before making the popup, then stores the callbacks; opening empties the field, and
 * either button runs its callback and closes.
 */
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Account;

/// <summary>The account-connector uuid input; the caller sends the uuid.</summary>
[MoldPath(MoldPath)]
public class ConnectorPopup : Popup
{
    public const string MoldPath = "Molds/Scenes/Option2Scene/ConnectorPopup";

    public WidgetInput? uuid;
    public WidgetLabel? title;
    public WidgetLabel? uuidText;
    public WidgetLabel? selectBtnText;
    public WidgetLabel? backBtnText;

    [NonSerialized]
    public Action<string>? onSelect;

    [NonSerialized]
    public Action? onBack;

    public static ConnectorPopup Create(Action<string>? onSelect, Action? onBack)
    {
        AccountPopupMolds.RegisterMissing();
        var popup = CreatePopup<ConnectorPopup>(null);
        popup.Initialize(onSelect, onBack);
        return popup;
    }

    public void Initialize(Action<string>? onSelect, Action? onBack)
    {
        this.onSelect = onSelect;
        this.onBack = onBack;
    }

    public void OnClickSelect()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        // A missing field counts as empty text, and the value is passed on unchecked, so the
        // callback must handle an empty uuid. It runs before Close, while the popup is still open.
        onSelect?.Invoke(uuid?.Value ?? string.Empty);
        Close();
    }

    /// <summary>The popup's own back button; the device's back key closes without it.</summary>
    public new void OnBack()
    {
        CommonSfxs.Play(CommonSfxs.ID.Esc);
        onBack?.Invoke();
        Close();
    }

    public override void OnOpen()
    {
        CommonSfxs.Play(CommonSfxs.ID.Popup);
        AccountPopupMolds.Empty(uuid);
    }

    public override void OnClose()
    {
    }

    protected override void OnAwake()
    {
        AccountPopupMolds.Bind(this, "SelectButton", OnClickSelect);
        // Inside this class the name means the new OnBack above, so the button also plays the
        // sound and runs onBack.
        AccountPopupMolds.Bind(this, "BackButton", OnBack);
    }
}
