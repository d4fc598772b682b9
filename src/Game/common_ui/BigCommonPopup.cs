using Kvw.Media;
using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>The larger message box. It leaves the input lock alone: under a held lock it cannot be answered.</summary>
[MoldPath(MoldPath)]
public class BigCommonPopup : CommonMessageBox<BigCommonPopup>
{
    public const string MoldPath = "Molds/Scenes/Common/CommonPopup_big";

    public override void OnOpen()
    {
        CommonSfxs.Play(CommonSfxs.ID.Popup);
        ApplyLayout();
        RunOpenAction();
    }

    public override void OnClose()
    {
    }
}
