/*
 * Passes popup requests straight to the static members of CommonPopup, with the arguments
 * unchanged, and hands back whatever they return. The object holds no state of its own, so
 * separate instances act on the same static popup. Flags such as useBlind and useXBtn reach the
 * box here, while the popup-track openers leave them out.
 */
using Kvw.CommonUi;

namespace Kvw.Shop;

/// <summary>The older toolkit's singleton message box, every flag honoured.</summary>
public class QVRMessageCommonPopupOpener : QVRMessagePopupOpener
{
    public bool IsDownloadPopupOpened(CommonPopup.DownloadInterface itf) => CommonPopup.IsDownloadPopupOpened(itf);

    public bool CloseImmediate() => CommonPopup.CloseImmediate();

    public void OpenOneBtnAnim(string? title, string? text, bool useBlind, string? btnOkText, CommonPopup.OnResultCallback resultCallback) =>
        CommonPopup.OpenOneBtnAnim(title, text, useBlind, btnOkText, resultCallback);

    /// <summary>
    /// The id and tag go along with the request here; the popup-track openers drop them and report
    /// id 0 and a null tag.
    /// </summary>
    public void OpenOneBtnEx(int id, object? tag, string? title, string? text, bool useBlind, bool useOpenSound, bool useBtnOkSound, bool useAnim, bool useXBtn,
        string? btnOkText, CommonPopup.BUTTON_TYPE oneBtnType, CommonPopup.OnResultCallback resultCallback) =>
        CommonPopup.OpenOneBtnEx(id, tag, title, text, useBlind, useOpenSound, useBtnOkSound, useAnim, useXBtn, btnOkText, oneBtnType, resultCallback);

    public void OpenTwoBtn(string? title, string? text, bool useBlind, string? btnOkText, string? btnCancelText, CommonPopup.OnResultCallback resultCallback) =>
        CommonPopup.OpenTwoBtn(title, text, useBlind, btnOkText, btnCancelText, resultCallback);

    public void OpenTwoBtnAnim(string? title, string? text, bool useBlind, string? btnOkText, string? btnCancelText, CommonPopup.OnResultCallback resultCallback) =>
        CommonPopup.OpenTwoBtnAnim(title, text, useBlind, btnOkText, btnCancelText, resultCallback);

    /// <summary>
    /// There is no title, and useAnim comes second, so check argument positions against
    /// CommonPopup.OpenDownload when changing this signature.
    /// </summary>
    public void OpenDownload(int id, bool useAnim, string? text, string? btnCancelText, CommonPopup.BUTTON_TYPE oneBtnType,
        CommonPopup.DownloadInterface downloadInterface, CommonPopup.OnResultCallback resultCallback) =>
        CommonPopup.OpenDownload(id, useAnim, text, btnCancelText, oneBtnType, downloadInterface, resultCallback);
}
