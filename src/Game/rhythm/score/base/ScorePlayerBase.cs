using ScorePlayer.Base.Timer;
using ScorePlayer.Loader;
using Vantor.Foundation;
using Vantor.Pattern;

namespace ScorePlayer.Base;

/// <summary>
/// Plays an opened score on its tick clock: follows the tempo map, auto-plays every event nobody plays
/// by touch, reports chosen tracks' events to the subclass and guards its lifecycle with a state and a
/// lock. Main thread only; the lock is a state flag that makes calls during a pending open, reset or
/// close fail rather than wait.
/// </summary>
public abstract class ScorePlayerBase
{
    public const int TRACK_INFO_NUM = 64;

    public enum STATE
    {
        Playing = 0,
        Paused = 1,
        Stop = 2,
        Closed = 3,
    }

    public enum WAIT_STATE
    {
        Ready = 0,
        OpenLock = 1,
        ResetLock = 2,
        CloseLock = 3,
    }

    /// <summary>What the player keeps per track.</summary>
    public sealed class TrackInfomation
    {
        /// <summary>The user plays this track's notes; they are never auto-played.</summary>
        public bool IsPlayTrack;

        /// <summary>Events played on this track are reported to the subclass.</summary>
        public bool IsNotify;

        public uint TrackIdx;
        public float Volume = 1f;
        public bool IsMute;
        public ScoreSoundBase? LastSound;
        public ScoreEventBase? LastEvent;

        public float GetVolumeOutput()
        {
            if (IsMute)
                return 0f;
            var v = LastEvent != null ? LastEvent.VelocityfVelocityf : 1f;
            return Volume * Volume * v;
        }
    }

    private ScoreLoadData? reopenData;

    // From the open's lock until the reset it ends with has been called: a failure then undoes the open.
    private bool openPending;

    protected ScorePlayerBase(ScoreBase score)
    {
        Score = score ?? throw new ArgumentNullException(nameof(score));
        TrackInfo = new TrackInfomation[TRACK_INFO_NUM];
        for (var i = 0; i < TrackInfo.Length; i++)
            TrackInfo[i] = new TrackInfomation { TrackIdx = (uint)i };
        TimeSection = new ScoreTimeSection();
    }

    public WAIT_STATE WaitState { get; private set; } = WAIT_STATE.Ready;

    /// <summary>True while an open, reset or close is pending.</summary>
    public bool Wait { get; private set; }

    public ScoreBase Score { get; }

    /// <summary>Frame-clock reading of the last clock step.</summary>
    public long BeforeMsTime { get; private set; }

    /// <summary>Milliseconds counted but not yet turned into whole ticks.</summary>
    public double LeftMsTime { get; private set; }

    /// <summary>Frame-clock reading at the last (re)start.</summary>
    public long StartMsTime { get; private set; }

    /// <summary>The next clock step rebuilds the play time from the tick.</summary>
    public bool FirstUpdate { get; private set; }

    /// <summary>Milliseconds per tick at the current tempo.</summary>
    public double Period { get; private set; } = 1.0;

    public float CurTempo { get; private set; } = 120f;

    /// <summary>Play time in milliseconds.</summary>
    public long CurMsTime { get; private set; }

    public uint CurTick { get; private set; }

    public double CurPrecTick { get; private set; }

    /// <summary>Note events start no sound.</summary>
    public bool DisableKeySounds { get; set; }

    /// <summary>Milliseconds added to the play time to make the calibrated time.</summary>
    public int Calibration { get; set; }

    public int CalibrationTick { get; private set; }

    public long CurCalibrationMsTime { get; private set; }

    public uint CurCalibrationTick { get; private set; }

    /// <summary>Extra synchronisation offset handed to every sound's play.</summary>
    public long PlusSyncTimeMs { get; set; }

    public STATE State { get; private set; } = STATE.Closed;

    public uint PlayTrackStartNum { get; private set; }

    public uint PlayTrackCnt { get; private set; }

    /// <summary>Track i at index i. The live array.</summary>
    public TrackInfomation[] TrackInfo { get; }

    /// <summary>Sorted position of the next event to auto-play.</summary>
    public uint CurEventIdx { get; private set; }

    public ScoreTimeSection TimeSection { get; }

    // ---- lifecycle ----

    /// <summary>
    /// Opens the score, its tempo map and the subclass under the open lock. A player that is not closed
    /// closes first and opens this data once the close completes. A failed open leaves the player closed
    /// and unlocked, with nothing of the score kept, and passes the error on.
    /// </summary>
    public void Open(ScoreLoadData scoreLoadData)
    {
        CheckLock();
        if (State != STATE.Closed)
        {
            Debug.Log("---------------------------------------------State is not Closed!\n");
            reopenData = scoreLoadData;
            Close();
            return;
        }
        Wait = true;
        WaitState = WAIT_STATE.OpenLock;
        openPending = true;
        var onOpenReached = false;
        try
        {
            Score.Open(scoreLoadData);
            TimeSection.Open(Score);
            onOpenReached = true;
            OnOpen(scoreLoadData);
            Waiting();
        }
        catch
        {
            if (openPending)
                RollBackOpen(onOpenReached);
            throw;
        }
    }

    /// <summary>Polls a pending lock; when the subclass releases it the pending step completes. Answers whether a lock is still held.</summary>
    public bool Waiting()
    {
        if (!Wait)
            return false;
        var state = WaitState;
        try
        {
            Wait = OnWaiting(state);
            if (!Wait)
            {
                switch (state)
                {
                    case WAIT_STATE.CloseLock:
                        WaitState = WAIT_STATE.Ready;
                        State = STATE.Closed;
                        if (reopenData != null)
                        {
                            var data = reopenData;
                            reopenData = null;
                            Open(data);
                        }
                        break;
                    case WAIT_STATE.ResetLock:
                        WaitState = WAIT_STATE.Ready;
                        State = STATE.Stop;
                        break;
                    case WAIT_STATE.OpenLock:
                        WaitState = WAIT_STATE.Ready;
                        Reset();
                        openPending = false;
                        break;
                }
            }
        }
        catch when (state == WAIT_STATE.OpenLock && openPending)
        {
            // An open that fails while it is pending (the subclass's wait or the reset that ends it)
            // must not leave the player locked with half a score.
            RollBackOpen(true);
            throw;
        }
        catch when (state == WAIT_STATE.CloseLock && WaitState == WAIT_STATE.CloseLock)
        {
            FinishFailedClose();
            throw;
        }
        return Wait;
    }

    public void Reset()
    {
        CheckLock();
        Wait = true;
        WaitState = WAIT_STATE.ResetLock;
        CurEventIdx = 0;
        try
        {
            Score.Reset();
            for (var i = 0; i < TrackInfo.Length; i++)
            {
                var t = TrackInfo[i];
                t.TrackIdx = (uint)i;
                t.Volume = 1f;
                t.IsMute = false;
                t.LastSound = null;
                t.LastEvent = null;
            }
            OnReset();
            ScoreTimer.ResetStartupTime();
        }
        catch
        {
            // A failed reset releases its lock so the player can still be closed.
            Wait = false;
            WaitState = WAIT_STATE.Ready;
            if (State != STATE.Closed)
                State = STATE.Stop;
            throw;
        }
        Waiting();
    }

    public void Play(uint tick)
    {
        CheckLock();
        if (State == STATE.Playing)
            throw new InvalidOperationException("ERROR: already playing");
        ScoreTimeSection.Data? section = null;
        if (tick > 0)
        {
            section = TimeSection.SearchTimeSectionFromTick(tick);
            if (section == null)
                throw new InvalidOperationException(string.Format("ERROR: TICK_OVER = {0}", tick));
        }
        State = STATE.Playing;
        FirstUpdate = true;
        ResetMsTime();
        if (section != null)
        {
            CurTick = tick;
            CurPrecTick = tick;
            SetTempo(section.Tempo);
            UpdateTimer();
            UpdateAutoPlayEvents(true);
        }
        else
        {
            CurMsTime = 0;
            CurTick = 0;
            CurPrecTick = 0;
            UpdateCalibrationTimer();
        }
        OnPlay(tick);
        Update(true);
    }

    public void Stop()
    {
        CheckLock();
        if (State == STATE.Stop)
            throw new InvalidOperationException("ERROR: already stop");
        State = STATE.Stop;
        BgmSound()?.Stop();
        OnStop();
    }

    public void Pause()
    {
        CheckLock();
        if (State != STATE.Playing)
            throw new InvalidOperationException("ERROR: not playing");
        State = STATE.Paused;
        BgmSound()?.Pause(CurMsTime);
        OnPause();
    }

    public void Resume()
    {
        CheckLock();
        if (State != STATE.Paused)
            throw new InvalidOperationException("ERROR: not paused");
        State = STATE.Playing;
        RestoreMsTime();
        BgmSound()?.Resume();
        OnResume();
    }

    public void Update(bool mainLoop)
    {
        CheckLock();
        if (State == STATE.Playing)
        {
            UpdateTimer();
            Score.Update(CurMsTime);
            UpdateAutoPlayEvents(false);
        }
        OnUpdate(mainLoop);
    }

    /// <summary>
    /// Closes the subclass, the tempo map and the score under the close lock. The score and the map are
    /// closed even when the subclass's close fails, so a failed close still leaves the player closed.
    /// </summary>
    public void Close()
    {
        CheckLock();
        Debug.Log("SCORE BASE CLOSE");
        if (State == STATE.Closed)
            return;
        if (State != STATE.Stop)
            Stop();
        Wait = true;
        WaitState = WAIT_STATE.CloseLock;
        try
        {
            OnClose();
        }
        catch
        {
            FinishFailedClose();
            throw;
        }
        try
        {
            TimeSection.Close();
            Score.Close();
        }
        catch
        {
            FinishFailedClose();
            throw;
        }
        Waiting();
    }

    // ---- clock and tempo ----

    public void SetTempo(float tempo)
    {
        Period = 60000.0 / ((double)tempo * Score.TPB);
        CurTempo = tempo;
        OnSetTempo(tempo);
    }

    /// <summary>Restarts the clock base at the current tick.</summary>
    public void RestoreMsTime()
    {
        ResetMsTime();
        CurPrecTick = CurTick;
        FirstUpdate = true;
    }

    public uint ApplyCalibrationTick(uint tick)
    {
        if (CalibrationTick < 0 && tick < (uint)-(long)CalibrationTick)
            return 0;
        return unchecked((uint)(tick + CalibrationTick));
    }

    public uint ApplyCalibrationMsTime(long msTime)
    {
        if (Calibration < 0 && msTime < -(long)Calibration)
            return 0;
        return unchecked((uint)(msTime + Calibration));
    }

    // ---- tracks ----

    public void SetPlayTrackNum(uint startTrackIdx, uint trackCnt)
    {
        for (var i = startTrackIdx; i < startTrackIdx + trackCnt; i++)
            SetPlayTrack(i, true);
        PlayTrackStartNum = startTrackIdx;
    }

    public void SetPlayTrack(uint trackIdx, bool isOn)
    {
        if (trackIdx >= TRACK_INFO_NUM)
            throw new ArgumentOutOfRangeException(null, string.Format("ERROR: bad track idx = {0}, play switch = {1}", trackIdx, isOn));
        var t = TrackInfo[trackIdx];
        if (t.IsPlayTrack == isOn)
            return;
        t.IsPlayTrack = isOn;
        if (isOn)
            PlayTrackCnt++;
        else
            PlayTrackCnt--;
    }

    public bool IsPlayTrack(uint trackIdx) => Track(trackIdx).IsPlayTrack;

    public void SetTrackVolume(uint trackIdx, float volume, bool isOverwrite) => SetTrackVolume(Track(trackIdx), volume, isOverwrite);

    public void SetTrackVolume(TrackInfomation trackInfo, float volume, bool isOverwrite)
    {
        if (isOverwrite)
            trackInfo.Volume = Math.Clamp(volume, 0f, ScoreDefine.VOLUME_MAX_NUM);
        trackInfo.LastSound?.SetVolume(trackInfo.GetVolumeOutput());
    }

    public float GetTrackVolume(uint trackIdx) => Track(trackIdx).Volume;

    public void SetTrackMute(uint trackIdx, bool isMute)
    {
        var t = Track(trackIdx);
        t.IsMute = isMute;
        SetTrackVolume(t, isMute ? 0f : t.Volume, false);
    }

    public void SetPlayEventNotify(uint trackIdx, bool isNotify) => Track(trackIdx).IsNotify = isNotify;

    // ---- events and sounds ----

    public int PlayEvent(uint trackIdx, ScoreEventBase scoreEvent, uint elapsedTick, bool stopSound, bool seek) =>
        PlayEvent(Track(trackIdx), scoreEvent, elapsedTick, stopSound, seek);

    public int PlayEvent(TrackInfomation trackInfo, ScoreEventBase scoreEvent, uint elapsedTick, bool stopSound, bool seek)
    {
        if (trackInfo.IsNotify)
            OnNotifyPlayEvent(trackInfo, scoreEvent, elapsedTick);
        switch ((EVTT)scoreEvent.Type)
        {
            case EVTT.EVTT_TEMPO:
                if (!seek)
                    SetTempo(scoreEvent.Tempo);
                break;
            case EVTT.EVTT_VOLUME:
                SetTrackVolume(trackInfo, scoreEvent.Volume / 127f, true);
                break;
            case EVTT.EVTT_NOTE:
                if (!seek || scoreEvent.InsNo == 1)
                {
                    if (!stopSound)
                        return PlayDefaultSound(trackInfo, scoreEvent, elapsedTick);
                    StopDefaultSound(trackInfo, scoreEvent);
                }
                break;
        }
        return -1;
    }

    public int PlayDefaultSound(TrackInfomation trackInfo, ScoreEventBase scoreEvent, uint elapsedTick)
    {
        if (DisableKeySounds)
            return -1;
        var sound = Score.GetSound(scoreEvent.InsNo);
        if (sound == null)
            return -1;
        return PlayAdvancedSound(trackInfo, scoreEvent, sound, elapsedTick);
    }

    public int PlayAdvancedSound(TrackInfomation trackInfo, ScoreEventBase scoreEvent, ScoreSoundBase scoreSound, uint elapsedTick)
    {
        trackInfo.LastSound = scoreSound;
        trackInfo.LastEvent = scoreEvent;
        long seek = 0;
        if (elapsedTick != 0)
        {
            seek = TimeSection.CalcTickToTime(unchecked(scoreEvent.Tick + elapsedTick)) - TimeSection.CalcTickToTime(scoreEvent.Tick);
            if (seek < 0)
                seek = 0;
        }
        return scoreSound.Play(trackInfo.GetVolumeOutput(), scoreEvent.Panf, seek, CurMsTime - seek, PlusSyncTimeMs);
    }

    public void StopDefaultSound(TrackInfomation trackInfo, ScoreEventBase scoreEvent)
    {
        var sound = Score.GetSound(scoreEvent.InsNo);
        if (sound != null)
            StopAdvancedSound(trackInfo, scoreEvent, sound);
    }

    public void StopAdvancedSound(TrackInfomation trackInfo, ScoreEventBase scoreEvent, ScoreSoundBase scoreSound)
    {
        trackInfo.LastSound?.Stop();
        trackInfo.LastSound = null;
        if (trackInfo.LastEvent == scoreEvent)
            trackInfo.LastEvent = null;
        scoreSound.Stop();
    }

    public void StopSoundAll()
    {
        var sounds = Score.Sounds;
        for (var i = 0; i < sounds.Length; i++)
            sounds[i]?.Stop();
        for (var i = 0; i < TrackInfo.Length; i++)
        {
            TrackInfo[i].LastSound = null;
            TrackInfo[i].LastEvent = null;
        }
    }

    // ---- hooks ----

    protected abstract void OnOpen(ScoreLoadData scoreLoadData);

    protected abstract void OnReset();

    protected abstract void OnClose();

    /// <summary>True while the subclass still needs time in this wait state; keeps the lock.</summary>
    protected abstract bool OnWaiting(WAIT_STATE waitState);

    protected virtual void OnPlay(uint tick)
    {
    }

    protected virtual void OnStop()
    {
    }

    protected virtual void OnPause()
    {
    }

    protected virtual void OnResume()
    {
    }

    protected abstract void OnUpdate(bool mainLoop);

    protected virtual void OnSetTempo(float tempo)
    {
    }

    protected abstract void OnNotifyPlayEvent(TrackInfomation trackInfo, ScoreEventBase scoreEvent, uint elapsedTick);

    // ---- clock internals ----

    private void UpdateTimer()
    {
        var now = ScoreTimer.GetMsTime();
        var elapsed = now - BeforeMsTime;
        BeforeMsTime = now;
        // A clock that steps back (its start was reset, or over 1000 ms) rebases without moving the
        // play: the play time never runs backwards.
        if (elapsed < 0)
            elapsed = 0;
        LeftMsTime += elapsed;
        if (LeftMsTime > 0)
        {
            var n = (uint)(LeftMsTime / Period);
            CurTick = unchecked(CurTick + n);
            LeftMsTime -= Period * n;
        }
        CurPrecTick = CurTick + LeftMsTime / Period;
        if (FirstUpdate)
        {
            CurMsTime = TimeSection.CalcTickToTime(CurTick);
            FirstUpdate = false;
        }
        else
        {
            CurMsTime += elapsed;
        }
        UpdateCalibrationTimer();
    }

    private void UpdateCalibrationTimer()
    {
        var calibration = Calibration;
        if (calibration == 0)
        {
            CalibrationTick = 0;
            CurCalibrationMsTime = CurMsTime;
            CurCalibrationTick = CurTick;
            return;
        }
        var magnitude = (uint)(Math.Abs((long)calibration) / (60000.0 / ((double)CurTempo * Score.TPB)));
        CalibrationTick = calibration < 0 ? -(int)magnitude : (int)magnitude;
        if (calibration < 0 && CurMsTime <= -(long)calibration)
        {
            CurCalibrationMsTime = 0;
            CurCalibrationTick = 0;
            return;
        }
        CurCalibrationMsTime = CurMsTime + calibration;
        // The tick clock and the play time are counted apart, so the tick may still lie inside the offset.
        var tick = (long)CurTick + CalibrationTick;
        CurCalibrationTick = tick < 0 ? 0 : (uint)tick;
    }

    private void ResetMsTime()
    {
        BeforeMsTime = StartMsTime = ScoreTimer.GetMsTime();
        LeftMsTime = 0;
    }

    private void UpdateAutoPlayEvents(bool seek)
    {
        var events = Score.Events;
        var count = (uint)events.Count;
        while (CurEventIdx < count)
        {
            var e = events[(int)CurEventIdx];
            if (e == null)
                throw new InvalidOperationException(string.Format("ERROR: bad event idx = {0}", CurEventIdx));
            if (e.Tick > CurTick)
                break;
            var track = TrackInfo[e.TrackIdx];
            if (!(track.IsPlayTrack && e.Type == (byte)EVTT.EVTT_NOTE))
                PlayEvent(track, e, CurTick - e.Tick, false, seek);
            CurEventIdx++;
        }
    }

    private ScoreSoundBase? BgmSound() => Score.Sounds[1];

    private TrackInfomation Track(uint trackIdx)
    {
        if (trackIdx >= TRACK_INFO_NUM)
            throw new ArgumentOutOfRangeException(null, string.Format("ERROR: bad track idx = {0}", trackIdx));
        return TrackInfo[trackIdx];
    }

    private void CheckLock()
    {
        if (Wait)
            throw new InvalidOperationException(string.Format("ERROR: scorePlayer is lock. WS:{0}, S:{1}", WaitState, State));
    }

    private void RollBackOpen(bool onOpenReached)
    {
        if (onOpenReached)
        {
            try
            {
                OnClose();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        FinishFailedClose();
    }

    // Closes what is still open and leaves the player closed and unlocked; a second failure is only logged
    // so that the first one reaches the caller.
    private void FinishFailedClose()
    {
        try
        {
            TimeSection.Close();
            if (Score.IsOpened)
                Score.Close();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        reopenData = null;
        openPending = false;
        Wait = false;
        WaitState = WAIT_STATE.Ready;
        State = STATE.Closed;
    }
}
