using System.Collections;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Menus;

/// <summary>The time pass: its countdown on this scene, and the notice when it runs out outside a guarded span.</summary>
public partial class MainMenu2SceneConfig : FreePassTimeSceneConfig
{
    /// <summary>The time-pass watcher of this visit.</summary>
    public FreePassTimeProcessor? freePassProcessor;

    // Set from the expiry until its notice is on the track, so that a second report in between queues no second one.
    private bool expiryNoticePending;

    public Routine StartFreePassProcess(IEnumerator freePassProcess) => StartRoutine(freePassProcess);

    public void StopFreePassProcess(Routine processCo) => StopRoutine(processCo);

    public void OnUpdateFreePassTime(bool active, string timeString)
    {
        if (freePassMenualFallbackCount == 0 && FreePassActivated && !active && !InternalSceneTransition.IsFadeOut && !expiryNoticePending)
        {
            expiryNoticePending = true;
            InternalSceneLocker.LockInput(true);
            CoroutineTaskManager.RunDeferred(WaitObject.EndOfFrame, ShowExpiryNotice);
        }
        selectPlaySongPage?.OnUpdateFreePassTime(freePassProcessor, active, timeString);
        selectPatternPage?.OnUpdateFreePassTime(freePassProcessor, active, timeString);
    }

    private void StartWatcher(MyInfo.MyFreePass? freePass)
    {
        freePassProcessor?.StopProcess();
        freePassProcessor = null;
        if (freePass == null)
            return;
        freePassProcessor = new FreePassTimeProcessor(this, freePass);
        freePassProcessor.StartProcess();
    }

    private void UpdateWatcherOnce() => freePassProcessor?.UpdateOnce();

    private void ShowExpiryNotice()
    {
        expiryNoticePending = false;
        if (!IsLive())
        {
            InternalSceneLocker.LockInput(false);
            return;
        }
        ScenePopupTrack.Show(NewCommonPopup.CreateOne(string.Empty, Text("FREEPASS_003"), _ => OnExpiryAcknowledged()));
        CoroutineTaskManager.RunDeferred(WaitObject.EndOfFrame, () => InternalSceneLocker.LockInput(false));
    }

    private void OnExpiryAcknowledged()
    {
        GameStateManager.Instance.ClearState<LastFreePassActivatedState>();
        FreePassActivated = false;
        if ((menuPage != null && menuPage.IsShow()) || (selectPatternPage != null && selectPatternPage.IsShow()))
            OpenSelectPlaySongPage();
        else
            selectPlaySongPage?.UpdateSongList(false);
    }

    // The scene may have closed between the report and the end of its frame.
    private bool IsLive() => !Owner.IsDestroyed && !Owner.IsDestroyQueued && m_Scene != null;
}
