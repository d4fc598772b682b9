/*
 * Shows message boxes on the PopupTrack given at construction as soon as they are requested, with
 * nothing held back. The open methods check their callback, log their name and leave building the
 * box and translating its result to QVRTrackPopups. The track is the only state, so
 * IsDownloadPopupOpened and CloseImmediate answer from its Running flag and also see popups that
 * other code put there.
 */
using Kvw.CommonUi;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Shop;

/// <summary>The newer toolkit's message boxes, one at a time on a scene's popup track; only the texts are used.</summary>
public class QVRMessageNewCommonPopupOpener : QVRMessagePopupOpener
{
    private readonly PopupTrack popupTrack;

    public QVRMessageNewCommonPopupOpener(PopupTrack popupTrack)
    {
        ArgumentNullException.ThrowIfNull(popupTrack);
        this.popupTrack = popupTrack;
    }

    /// <summary>Whatever the track shows counts, download box or not.</summary>
    public bool IsDownloadPopupOpened(CommonPopup.DownloadInterface itf) => popupTrack.Running;

    /// <summary>
    /// Running is read before closing, because the result tells whether something was open
    /// beforehand.
    /// </summary>
    public bool CloseImmediate()
    {
        if (!popupTrack.Running)
            return false;
        popupTrack.CloseCurrentPopup();
        return true;
    }

    public void OpenOneBtnAnim(string? title, string? text, bool useBlind, string? btnOkText, CommonPopup.OnResultCallback resultCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        Debug.Log("OpenOneBtnAnim");
        QVRTrackPopups.ShowOne<NewCommonPopup>(popupTrack, title, text, btnOkText, resultCallback);
    }

    /// <summary>
    /// The id, tag, flags and button type are ignored, and the callback later receives id 0 and a
    /// null tag.
    /// </summary>
    public void OpenOneBtnEx(int id, object? tag, string? title, string? text, bool useBlind, bool useOpenSound, bool useBtnOkSound, bool useAnim, bool useXBtn,
        string? btnOkText, CommonPopup.BUTTON_TYPE oneBtnType, CommonPopup.OnResultCallback resultCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        Debug.Log("OpenOneBtnEx");
        QVRTrackPopups.ShowOne<NewCommonPopup>(popupTrack, title, text, btnOkText, resultCallback);
    }

    public void OpenTwoBtn(string? title, string? text, bool useBlind, string? btnOkText, string? btnCancelText, CommonPopup.OnResultCallback resultCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        Debug.Log("OpenTwoBtn");
        QVRTrackPopups.ShowTwo<NewCommonPopup>(popupTrack, title, text, btnOkText, btnCancelText, resultCallback);
    }

    /// <summary>
    /// Gives the same box as OpenTwoBtn, since animation is not passed on; only the logged name
    /// differs.
    /// </summary>
    public void OpenTwoBtnAnim(string? title, string? text, bool useBlind, string? btnOkText, string? btnCancelText, CommonPopup.OnResultCallback resultCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        Debug.Log("OpenTwoBtnAnim");
        QVRTrackPopups.ShowTwo<NewCommonPopup>(popupTrack, title, text, btnOkText, btnCancelText, resultCallback);
    }

    /// <summary>
    /// The text is just the starting one, as the refresh task replaces it from downloadInterface.
    /// The box is a NewCommonPopupOpenMute, unlike the NewCommonPopup of the other opens.
    /// </summary>
    public void OpenDownload(int id, bool useAnim, string? text, string? btnCancelText, CommonPopup.BUTTON_TYPE oneBtnType,
        CommonPopup.DownloadInterface downloadInterface, CommonPopup.OnResultCallback resultCallback)
    {
        ArgumentNullException.ThrowIfNull(downloadInterface);
        ArgumentNullException.ThrowIfNull(resultCallback);
        Debug.Log("OpenDownload");
        QVRTrackPopups.ShowDownload(popupTrack, text, btnCancelText, downloadInterface, resultCallback);
    }
}
