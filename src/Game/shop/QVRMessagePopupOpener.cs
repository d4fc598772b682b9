/*
 * Lets a transaction ask for message and download boxes without knowing which toolkit draws them.
 * The signatures use CommonPopup's own types, so an implementation for another toolkit has to
 * translate its results into CommonPopup.PopupData.
 */
using Kvw.CommonUi;

namespace Kvw.Shop;

/// <summary>Opens the transaction's popups in the caller's toolkit.</summary>
public interface QVRMessagePopupOpener
{
    /// <summary>
    /// An implementation may ignore itf and answer true for any popup, as the popup-track ones do.
    /// </summary>
    bool IsDownloadPopupOpened(CommonPopup.DownloadInterface itf);

    /// <summary>Closes what shows without answering it; whether anything was open.</summary>
    bool CloseImmediate();

    void OpenOneBtnAnim(string? title, string? text, bool useBlind, string? btnOkText, CommonPopup.OnResultCallback resultCallback);

    /// <summary>
    /// An implementation may ignore the id, tag and flags, so callers cannot count on getting them
    /// back.
    /// </summary>
    void OpenOneBtnEx(int id, object? tag, string? title, string? text, bool useBlind, bool useOpenSound, bool useBtnOkSound, bool useAnim, bool useXBtn,
        string? btnOkText, CommonPopup.BUTTON_TYPE oneBtnType, CommonPopup.OnResultCallback resultCallback);

    void OpenTwoBtn(string? title, string? text, bool useBlind, string? btnOkText, string? btnCancelText, CommonPopup.OnResultCallback resultCallback);

    void OpenTwoBtnAnim(string? title, string? text, bool useBlind, string? btnOkText, string? btnCancelText, CommonPopup.OnResultCallback resultCallback);

    void OpenDownload(int id, bool useAnim, string? text, string? btnCancelText, CommonPopup.BUTTON_TYPE oneBtnType,
        CommonPopup.DownloadInterface downloadInterface, CommonPopup.OnResultCallback resultCallback);
}
