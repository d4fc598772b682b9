/*
 * Runs a started play: OnPlaying steps the player each frame, and the event methods pause it,
 * count it back in, end it or leave the scene. Two states work together, the player's own State
 * and the page state in PopupState. Pause, resume and game over set PopupState and take an input
 * lock, and OnPlaying completes the change on a later frame, once the player's State shows Paused.
 * Leaving goes through GoNextScene, which chooses between a restart, another scene and ending the
 * application. A restart inside the wrapper scene also counts global locks in restartLocks, and
 * these have to come back to zero.
 */
using System.Collections;
using Kvw.Account;
using Kvw.Engine;
using Kvw.CommonUi;
using Kvw.Media;
using Kvw.Shell;
using Kvw.Uikit;
using ScorePlayer.Base;
using Vantor.Foundation;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Play;

public partial class IngameScene
{
    /// <summary>Each frame in Playing: the player steps, then the end, the failure and the popup state are looked at.</summary>
    public void OnPlaying()
    {
        var ld = LD;
        var player = ld?.Player;
        if (ld == null || player == null)
            return;
        player.Update(true);
        if (player.End)
        {
            // Returns straight after leaving: GoNextScene has cleared the state and tasks, so the
            // pause and popup handling below must not run for this play.
            GoNextScene(30, 0, []);
            return;
        }
        if (player.Gameover && player.State == ScorePlayerBase.STATE.Playing)
            OnEventGameover();
        switch (player.State)
        {
            case ScorePlayerBase.STATE.Playing:
                // PausePlayer swallows a failed pause, so the page can be up while the player
                // still plays; the pause is tried again each frame until State changes.
                if (ld.PopupState == INGAME_POPUP_STATE.Pause)
                    PausePlayer(player);
                break;
            case ScorePlayerBase.STATE.Paused:
                switch (ld.PopupState)
                {
                    case INGAME_POPUP_STATE.GameOver:
                    case INGAME_POPUP_STATE.Pause:
                        // Gives back the lock taken when the page opened, now that the player
                        // really stands still. One is released per frame until the count is zero,
                        // which also covers OnResume breaking off a count-down: there
                        // OnEventResume and OnEventPause have each asked for a lock.
                        if (LockInputCount > 0)
                            LockInput(false);
                        break;
                    case INGAME_POPUP_STATE.Continue:
                        // Without a HUD there is no count-down to wait for.
                        if (ld.UIEventCallback != null && ld.UIEventCallback.IsPlayingPauseCount())
                            break;
                        // Pairs with the lock OnEventResume took. Only here does the player go on;
                        // setting PopupState to None keeps this branch from running again next
                        // frame.
                        LockInput(false);
                        FirePause(false);
                        ld.UIEventCallback?.OnFinishPauseCount();
                        ld.Count321SfxPlayHandle = 0;
                        ld.PopupState = INGAME_POPUP_STATE.None;
                        break;
                }
                break;
        }
    }

    /// <summary>Pauses (true) or lets the player go on (false).</summary>
    public void FirePause(bool pause)
    {
        var ld = LD;
        var player = ld?.Player;
        if (ld == null || player == null)
            return;
        if (pause)
            PausePlayer(player);
        else if (player.State == ScorePlayerBase.STATE.Paused)
            player.Resume();
        // Records the request, not the outcome: it is set even when the player was in no state to
        // pause or resume. OnSuspend and game over call PausePlayer directly and leave it
        // unchanged.
        ld.IsPaused = pause;
    }

    public void OnEventPause()
    {
        var ld = LD;
        // A second pause would play the sound and take another lock, and one during game over
        // would replace that page's state.
        if (ld == null || ld.PopupState is INGAME_POPUP_STATE.Pause or INGAME_POPUP_STATE.GameOver)
            return;
        FirePause(true);
        SceneSfxs.Play((int)SFX.Pause);
        ld.PopupState = INGAME_POPUP_STATE.Pause;
        EnableMultiTouch(false);
        LockInput(true);
        ld.UIEventCallback?.OnGamePause();
    }

    public void OnEventResume()
    {
        var ld = LD;
        if (ld == null)
            return;
        if (ld.UIEventCallback != null)
        {
            ld.UIEventCallback.OnGameResume();
            ld.UIEventCallback.OnStartPuaseCount();
        }
        CommonSfxs.Play(CommonSfxs.ID.Ok1);
        ld.Count321SfxPlayHandle = SceneSfxs.Play((int)SFX.Count);
        // The player stays paused here. OnPlaying sees Continue and resumes it when the HUD's
        // count-down is over, or on its next frame if there is no HUD.
        ld.PopupState = INGAME_POPUP_STATE.Continue;
        EnableMultiTouch(true);
        LockInput(true);
    }

    /// <summary>Fever on, when the rules' gauge is full.</summary>
    public void OnEventFever()
    {
        var ld = LD;
        var player = ld?.Player;
        if (ld == null || player == null)
            return;
        // In any other fever state the event is dropped, not kept for later.
        if (ld.PlayerProgram.FeverState == KVWProgram.FEVER_STATE.Full)
            ld.PlayerProgram.FeverOn(player, player.CurMsTime);
    }

    public void OnEventShop()
    {
    }

    public void OnEventGameover()
    {
        var ld = LD;
        var player = ld?.Player;
        if (ld == null || player == null)
            return;
        Lumo2UIFont.IsUpdateDynamicFontMap = true;
        // Keeps the log, the sound and the lock to one per game over, even if the player could not
        // be paused and OnPlaying calls again next frame.
        if (ld.PopupState == INGAME_POPUP_STATE.GameOver)
            return;
        GAManager.Instance.LogScene("game over");
        SendGameOverLog();
        PausePlayer(player);
        ld.PlayerRenderer?.SetGameOverSpecial(player);
        SceneSfxs.Play((int)SFX.OverStart);
        ld.UIEventCallback?.OnGameOver();
        ld.PopupState = INGAME_POPUP_STATE.GameOver;
        EnableMultiTouch(false);
        LockInput(true);
    }

    public void OnEventRestart()
    {
        var ld = LD;
        if (ld == null)
            return;
        ld.IsPaused = false;
        CommonSfxs.Play(CommonSfxs.ID.Ok1);
        ld.PopupState = INGAME_POPUP_STATE.None;
        // 31 is one of the two ids GoNextScene treats as a restart, so the scene stays open.
        GoNextScene(31, 0, []);
    }

    public void OnEventSelectMusic()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok1);
        Debug.Log("OnEventSelectMusic");
        RequestAssetsThenMainMenu();
    }

    /// <summary>Leaves the play: a restart stays in the scene; everything else opens another scene or ends the application.</summary>
    public void GoNextScene(int nextsceneId, float fadeOutTime, object?[]? param)
    {
        NextsceneId = nextsceneId;
        ClearStateAndTasks();
        var wrapper = Wrapper;
        LoadingEyecatchHolder.Close();
        // Tested before TestMode and guest mode, so both can restart without ending or restarting
        // the application.
        if (nextsceneId is 6 or 31)
        {
            if (wrapper != null)
                RestartInWrapper(wrapper);
            else
                StartRestart(() => LD?.UIEventCallback?.OnRestart());
            return;
        }
        if (TestMode)
        {
            ApplicationExtension.ExitGame();
            return;
        }
        if (nextsceneId == 1 || (LD?.IsGuestMode ?? false))
        {
            SceneHistory.ClearHistory();
            RestartApplication();
            return;
        }
        LoadingIndicator.Open(true, true);
        // For these two ids the caller's param is replaced: the target scene gets the play data
        // and the one-time flag, which is why OnPlaying can pass an empty array with 30.
        if (nextsceneId is 7 or 30)
            param = [LD?.PlayerProgram.CurrentPlayData, LD?.IsOneTimePlayMode ?? false];
        if (wrapper != null)
            wrapper.OpenScene(nextsceneId, true, param);
        else
            SceneManager.OpenScene(nextsceneId, true, param);
    }

    // Global lock counts a restart inside the wrapper holds: its own and its fade-out's.
    private int restartLocks;

    /// <summary>Black, a new play start and the reset, then the pages start afresh and the cover lifts on the first Playing frame.</summary>
    private void RestartInWrapper(Ingame2Scene wrapper)
    {
        InternalSceneLocker.LockInput(true);
        restartLocks++;
        // FinishRestart is added from the callback because StartRestart begins with
        // ClearStateAndTasks. By then RestartPlay has moved LoadingState on to Loading, so the
        // wait for Playing cannot be met by the play that was just left.
        wrapper.RestartFadeOut(() => StartRestart(() => CoroutineTaskManager.AddTask(FinishRestart(wrapper))));
        restartLocks++;
    }

    private IEnumerator FinishRestart(Ingame2Scene wrapper)
    {
        // Ends early when LD goes null, so a scene that is gone does not hold the task.
        while (LD != null && LD.LoadingState != INGAME_LOADING_STATE.Playing)
            yield return null;
        if (LD == null)
            yield break;
        LD.UIEventCallback?.OnRestart();
        yield return WaitObject.EndOfFrame;
        // The count runs 0, 1, 2 in RestartInWrapper and back here: to 1 for the fade-out's lock
        // before the fade-in starts, then to 0 with the restart's own LockInput(false). The checks
        // above zero matter because ReleaseRestartLocks may already have emptied it.
        if (restartLocks > 0)
            restartLocks--;
        wrapper.RestartFadeIn();
        if (restartLocks > 0)
        {
            restartLocks--;
            InternalSceneLocker.LockInput(false);
        }
    }

    private void ReleaseRestartLocks()
    {
        // Used when the expired-pass box ends a restart: FinishRestart is not added then, so both
        // locks are returned here.
        for (; restartLocks > 0; restartLocks--)
            InternalSceneLocker.LockInput(false);
    }

    public override void OnSuspend()
    {
        var player = LD?.Player;
        // PopupState is left as it is, so OnResume can tell a running play from a count-down or an
        // open page.
        if (player != null && !player.Gameover)
            PausePlayer(player);
    }

    /// <summary>A play that comes back from the background is always on the pause page.</summary>
    public override void OnResume()
    {
        var ld = LD;
        var player = ld?.Player;
        if (ld == null || player == null || player.Gameover)
            return;
        // A play that is still loading or getting ready is in neither state and gets no pause
        // page.
        if (player.State is not (ScorePlayerBase.STATE.Playing or ScorePlayerBase.STATE.Paused))
            return;
        switch (ld.PopupState)
        {
            case INGAME_POPUP_STATE.Continue:
                // The count-down is dropped, not continued: the HUD is told it is over, its sound
                // is stopped, and the pause page opens in its place. A failure to stop the sound
                // is only logged, so the page still comes.
                ld.UIEventCallback?.OnFinishPauseCount();
                try
                {
                    LLAudio.Stop(ld.Count321SfxPlayHandle);
                }
                catch (Exception e)
                {
                    Debug.LogWarning(e);
                }
                ld.Count321SfxPlayHandle = 0;
                ld.PopupState = INGAME_POPUP_STATE.None;
                OnEventPause();
                break;
            case INGAME_POPUP_STATE.None:
                OnEventPause();
                break;
        }
    }

    public override bool OnEvent(int what)
    {
        // Back is consumed here, and a running popup track swallows every event before the play or
        // CommonPopup sees it.
        if (what == EVENT_BACK || PopupTrackRunning || CommonPopup.OnEvent(what))
            return true;
        var player = LD?.Player;
        switch (what)
        {
            case EVENT_PAUSE:
                if (player?.State == ScorePlayerBase.STATE.Playing)
                    OnEventPause();
                return true;
            case EVENT_RESUME:
                if (player?.State == ScorePlayerBase.STATE.Paused)
                    OnEventResume();
                return true;
            case EVENT_RESTART:
                // A one-time play consumes the event without restarting; a null LD counts as
                // one-time too.
                if (!(LD?.IsOneTimePlayMode ?? true))
                    OnEventRestart();
                return true;
            case EVENT_SELECTMUSIC:
                OnEventSelectMusic();
                return true;
            case EVENT_SHOP:
                return true;
            default:
                return false;
        }
    }

    public override bool OnBack()
    {
        if (!PopupTrackRunning)
            return base.OnBack();
        // With a popup on the track, back goes to the config's handler and the base scene does not
        // see it.
        LD?.Config?.OnPressedBackButton();
        return true;
    }

    private bool PopupTrackRunning => SceneConfig?.ScenePopupTrack.Running ?? false;

    public void SceneCallback(object? msg)
    {
    }

    private static void PausePlayer(ScorePlayerBase player)
    {
        // A player that does not play cannot pause; that is fine here.
        if (player.State != ScorePlayerBase.STATE.Playing)
            return;
        // A failed pause is not reported; callers that need to know have to look at State
        // afterwards.
        try
        {
            player.Pause();
        }
        catch (Exception)
        {
        }
    }
}
