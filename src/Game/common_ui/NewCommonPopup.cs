using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>
/// The message box of the widget toolkit's scenes. While it shows, input counts as unlocked, so a box
/// raised during a locked request or transition can be answered.
/// </summary>
[MoldPath(MoldPath)]
public class NewCommonPopup : CommonMessageBox<NewCommonPopup>
{
    public const string MoldPath = "Molds/Scenes/Common/CommonPopup";

    public override void OnOpen()
    {
        TakeInputOverride();
        ApplyLayout();
        CommonSfxs.Play(CommonSfxs.ID.Popup);
        RunOpenAction();
    }

    public override void OnClose() => ReleaseInputOverride();

    public void ApplyTitle(string? text) => SetTitleText(text);

    public void ApplyText(string? text) => SetContentText(text);
}
