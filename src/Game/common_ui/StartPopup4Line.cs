/*
 * Builds the offer popup from its template, keeps the caller's confirm action, and on a click runs
 * that action before closing itself.
 */
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>The package offer's fixed four-line variant; everything it shows is in its template.</summary>
[MoldPath(MoldPath)]
public class StartPopup4Line : Popup
{
    public const string MoldPath = "Molds/Scenes/Common/Start_Popup_4line_package";

    public Action? onConfirm;

    public static StartPopup4Line Create(Action? onConfirm)
    {
        MenuPopupMolds.RegisterMissing();
        var popup = CreatePopup<StartPopup4Line>(null);
        popup.Initialize(onConfirm);
        return popup;
    }

    public void Initialize(Action? onConfirm) => this.onConfirm = onConfirm;

    public override void OnOpen()
    {
        // The flag lives on StartPopup, so a check there covers both variants and this one keeps
        // no state of its own.
        StartPopup.IsOpened = true;
        CommonSfxs.Play(CommonSfxs.ID.Popup);
    }

    public override void OnClose()
    {
    }

    public void OnClickConfirm()
    {
        onConfirm?.Invoke();
        Close();
    }
}
