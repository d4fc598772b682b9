/*
 * Wraps popup requests in actions that show a box on the popup track when they run. The opens all
 * go through Record: with delayAction off the list is flushed at once, with it on the actions wait
 * for FlushDelayAction. Switching the flag off runs nothing by itself; waiting actions run at the
 * next flush or the next recorded open. The query and close methods look at the waiting list as
 * well as the track.
 */
using Kvw.CommonUi;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Shop;

/// <summary>
/// Soundless boxes on a popup track whose opens can be held back until the caller flushes them, so a page
/// can let a transaction run while its own transition is still on screen.
/// </summary>
public class QVRMessageNewCommonPopupOpenMuteOpener : QVRMessagePopupOpener
{
    private bool delayAction;
    /// <summary>
    /// Waiting opens in call order, each holding the texts and callback it was requested with.
    /// </summary>
    private readonly List<Action> openActions = [];
    private readonly PopupTrack popupTrack;

    public QVRMessageNewCommonPopupOpenMuteOpener(PopupTrack popupTrack, bool delayAction)
    {
        ArgumentNullException.ThrowIfNull(popupTrack);
        this.popupTrack = popupTrack;
        this.delayAction = delayAction;
    }

    /// <summary>Opens already held back stay held back.</summary>
    public void SetDelayAction(bool delayAction) => this.delayAction = delayAction;

    /// <summary>
    /// Runs the waiting opens oldest first, whatever delayAction says.
    /// </summary>
    public void FlushDelayAction()
    {
        if (openActions.Count == 0)
            return;
        // An open may hold back another one; run only what was recorded before.
        var pending = openActions.ToArray();
        // Cleared before the loop so that an open recorded by a running action lands in an empty
        // list. With the delay on it waits for the next flush, with it off a nested flush shows
        // it, and no pending action runs twice.
        openActions.Clear();
        foreach (var open in pending)
            open();
    }

    /// <summary>
    /// A waiting open already counts, so this can be true before a box is on screen; itf is not
    /// looked at.
    /// </summary>
    public bool IsDownloadPopupOpened(CommonPopup.DownloadInterface itf) => popupTrack.Running || openActions.Count != 0;

    /// <summary>Held-back opens are dropped unanswered and count as nothing open.</summary>
    public bool CloseImmediate()
    {
        if (openActions.Count != 0)
        {
            // The dropped actions never ran, so their callbacks are not called.
            openActions.Clear();
            return false;
        }
        if (!popupTrack.Running)
            return false;
        popupTrack.CloseCurrentPopup();
        return true;
    }

    public void OpenOneBtnAnim(string? title, string? text, bool useBlind, string? btnOkText, CommonPopup.OnResultCallback resultCallback)
    {
        // Checked before recording, so a null callback fails at the caller and not later during a
        // flush.
        ArgumentNullException.ThrowIfNull(resultCallback);
        Record(() =>
        {
            Debug.Log("OpenOneBtnAnim");
            QVRTrackPopups.ShowOne<NewCommonPopupOpenMute>(popupTrack, title, text, btnOkText, resultCallback);
        });
    }

    public void OpenOneBtnEx(int id, object? tag, string? title, string? text, bool useBlind, bool useOpenSound, bool useBtnOkSound, bool useAnim, bool useXBtn,
        string? btnOkText, CommonPopup.BUTTON_TYPE oneBtnType, CommonPopup.OnResultCallback resultCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        // Only the title, text, button label and callback are captured, so the box is the same as
        // from OpenOneBtnAnim.
        Record(() =>
        {
            Debug.Log("OpenOneBtnEx");
            QVRTrackPopups.ShowOne<NewCommonPopupOpenMute>(popupTrack, title, text, btnOkText, resultCallback);
        });
    }

    public void OpenTwoBtn(string? title, string? text, bool useBlind, string? btnOkText, string? btnCancelText, CommonPopup.OnResultCallback resultCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        Record(() =>
        {
            Debug.Log("OpenTwoBtn");
            QVRTrackPopups.ShowTwo<NewCommonPopupOpenMute>(popupTrack, title, text, btnOkText, btnCancelText, resultCallback);
        });
    }

    public void OpenTwoBtnAnim(string? title, string? text, bool useBlind, string? btnOkText, string? btnCancelText, CommonPopup.OnResultCallback resultCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        Record(() =>
        {
            Debug.Log("OpenTwoBtnAnim");
            QVRTrackPopups.ShowTwo<NewCommonPopupOpenMute>(popupTrack, title, text, btnOkText, btnCancelText, resultCallback);
        });
    }

    public void OpenDownload(int id, bool useAnim, string? text, string? btnCancelText, CommonPopup.BUTTON_TYPE oneBtnType,
        CommonPopup.DownloadInterface downloadInterface, CommonPopup.OnResultCallback resultCallback)
    {
        ArgumentNullException.ThrowIfNull(downloadInterface);
        ArgumentNullException.ThrowIfNull(resultCallback);
        // The task that refreshes the text starts when this action runs, so a held-back download
        // box does not read its source yet.
        Record(() =>
        {
            Debug.Log("OpenDownload");
            QVRTrackPopups.ShowDownload(popupTrack, text, btnCancelText, downloadInterface, resultCallback);
        });
    }

    private void Record(Action open)
    {
        // Adding first gives both modes one path and keeps the order: with two opens waiting and
        // the delay just switched off, a third call runs all three, oldest first.
        openActions.Add(open);
        if (!delayAction)
            FlushDelayAction();
    }
}
