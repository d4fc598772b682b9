using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>The message box that opens without the popup sound: the live progress box whose text is replaced while it shows.</summary>
[MoldPath(MoldPath)]
public class NewCommonPopupOpenMute : CommonMessageBox<NewCommonPopupOpenMute>
{
    public const string MoldPath = "Molds/Scenes/Common/CommonPopup_mute";

    public override void OnOpen()
    {
        TakeInputOverride();
        ApplyLayout();
        RunOpenAction();
    }

    public override void OnClose() => ReleaseInputOverride();

    public void ApplyTitle(string? text) => SetTitleText(text);

    public void ApplyText(string? text) => SetContentText(text);
}
