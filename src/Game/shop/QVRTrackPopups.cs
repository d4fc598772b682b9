/*
 * Builds boxes, puts them on a PopupTrack and turns their results into the CommonPopup.PopupData
 * that callers expect. ShowOne and ShowTwo differ in the factory they call and share Report for
 * the translation. ShowDownload also starts a coroutine task that keeps rewriting the box's text;
 * a DownloadRecord ties the two together, since its Answer clears the flag the task checks.
 */
using System.Collections;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Shop;

/// <summary>What the two popup-track openers share: the result record and the live download box.</summary>
internal static class QVRTrackPopups
{
    /// <summary>
    /// A null text becomes an empty string, while title and button label are passed on as they
    /// come.
    /// </summary>
    public static void ShowOne<TBox>(PopupTrack track, string? title, string? text, string? btnOkText, CommonPopup.OnResultCallback resultCallback)
        where TBox : CommonMessageBox<TBox> =>
        track.Show(CommonMessageBox<TBox>.CreateOneEx(title, text ?? string.Empty, btnOkText, false, Report<TBox>(resultCallback)));

    public static void ShowTwo<TBox>(PopupTrack track, string? title, string? text, string? btnOkText, string? btnCancelText, CommonPopup.OnResultCallback resultCallback)
        where TBox : CommonMessageBox<TBox> =>
        track.Show(CommonMessageBox<TBox>.CreateTwoEx(title, text ?? string.Empty, btnOkText, btnCancelText, false, Report<TBox>(resultCallback)));

    /// <summary>A soundless one-button box whose text follows the source every frame until its button is pressed.</summary>
    public static void ShowDownload(PopupTrack track, string? text, string? btnCancelText, CommonPopup.DownloadInterface source, CommonPopup.OnResultCallback resultCallback)
    {
        // Created first because both the box's callback and the refresh task need the same record.
        var record = new DownloadRecord(resultCallback);
        var box = NewCommonPopupOpenMute.CreateOneEx(string.Empty, text ?? string.Empty, btnCancelText, false, record.Answer);
        CoroutineTaskManager.AddTask(Refresh(record, box, source));
        track.Show(box);
    }

    /// <summary>
    /// Only RESULT_RIGHT_CANCEL gives ok = false; any other result is reported as ok.
    /// </summary>
    private static CommonMessageBox<TBox>.OnResultCallBack Report<TBox>(CommonPopup.OnResultCallback resultCallback)
        where TBox : CommonMessageBox<TBox> =>
        result => resultCallback(Data(result != CommonMessageBox<TBox>.POPUP_RESULT.RESULT_RIGHT_CANCEL));

    private static CommonPopup.PopupData Data(bool ok) => new() { ok = ok, userAction = true, id = 0, tag = null };

    private static IEnumerator Refresh(DownloadRecord record, NewCommonPopupOpenMute box, CommonPopup.DownloadInterface source)
    {
        // A box closed without its button (the track closed it) ends the task with it.
        while (record.downloading && box.IsLive)
        {
            // Applied before the first wait, so the text given at creation lasts only until the
            // task's first pass.
            box.ApplyText(source.MakeDetailText);
            yield return WaitObject.EndOfFrame;
        }
    }

    private sealed class DownloadRecord(CommonPopup.OnResultCallback resultCallback)
    {
        /// <summary>
        /// Starts true so that the refresh loop can begin, and goes false once the button's result
        /// has been handled.
        /// </summary>
        public bool downloading = true;

        public void Answer(NewCommonPopupOpenMute.POPUP_RESULT result)
        {
            // The caller is told while downloading is still true; the refresh task ends at its
            // first check after the flag is cleared.
            resultCallback(Data(result != NewCommonPopupOpenMute.POPUP_RESULT.RESULT_RIGHT_CANCEL));
            Debug.Log("ABCDEFG");
            downloading = false;
        }
    }
}
