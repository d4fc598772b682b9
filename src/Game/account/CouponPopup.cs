/*
 * Shows an input for a code and passes the text to the callback given to Create, which must be
 * stored before the submit click that OnAwake binds can reach it.
 */
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Account;

/// <summary>The coupon code input; the caller checks and sends the code.</summary>
[MoldPath(MoldPath)]
public class CouponPopup : Popup
{
    public const string MoldPath = "Molds/Scenes/Option2Scene/CouponPopup";

    public WidgetInput? code;

    [NonSerialized]
    public Action<string>? onSubmit;

    public static CouponPopup Create(Action<string>? onSubmit)
    {
        AccountPopupMolds.RegisterMissing();
        var popup = CreatePopup<CouponPopup>(null);
        popup.Initialize(onSubmit);
        return popup;
    }

    public void Initialize(Action<string>? onSubmit) => this.onSubmit = onSubmit;

    /// <summary>Hands the code on, even an empty one, and closes.</summary>
    public void OnClickSubmit()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        // A missing input counts as empty text, so the callback gets a string and not null. It
        // runs before Close, so a callback that throws leaves the popup open.
        onSubmit?.Invoke(code?.Value ?? string.Empty);
        Close();
    }

    public override void OnOpen()
    {
        CommonSfxs.Play(CommonSfxs.ID.Popup);
        AccountPopupMolds.Empty(code);
    }

    public override void OnClose()
    {
    }

    protected override void OnAwake() => AccountPopupMolds.Bind(this, "SubmitButton", OnClickSubmit);
}
