using ScorePlayer.Base;
using ScorePlayer.Loader;
using VELMORAOSTRAFEL;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Media;

/// <summary>
/// Plays a pattern's sounds as a piece of music: the game score's music and key sounds, played by
/// tick, with seeking by time. A play asked for while the player is still opening, resetting or
/// closing starts on the first update after that.
/// </summary>
public sealed class PTAudioPlayer : ScorePlayerBase
{
    private bool doPlayAudio;

    public PTAudioPlayer()
        : base(new KVBMarlScore())
    {
    }

    /// <summary>The tick the next play starts from; 0 after <see cref="StopAudio"/>.</summary>
    public uint TickCached { get; private set; }

    private float Length => Score.PlayTimeSec;

    public float SecTime
    {
        get => Math.Min(CurMsTime * 0.001f, Length);
        set => RefreshAudio(TimeSection.CalcTimeToTick((long)(Math.Min(value, Length) * 1000)));
    }

    public float NormalizedTime
    {
        get => Length > 0 ? Math.Clamp(SecTime / Length, 0f, 1f) : 0f;
        set => RefreshAudio(TimeSection.CalcTimeToTick((long)(Math.Clamp(value, 0f, 1f) * Length * 1000)));
    }

    public bool IsPlaying => doPlayAudio || State == STATE.Playing;

    public bool IsPaused => State == STATE.Paused;

    public bool IsOpened => doPlayAudio || State != STATE.Closed;

    public bool IsClosed => !doPlayAudio && State == STATE.Closed;

    public bool IsEnd => !doPlayAudio && NormalizedTime == 1f;

    public void RefreshAudio(uint tick)
    {
        TickCached = tick;
        if (Wait)
            return;
        if (State is STATE.Playing or STATE.Paused)
        {
            bool paused = State == STATE.Paused;
            Stop();
            Play(TickCached);
            if (paused)
                Pause();
        }
    }

    public void PlayAudio()
    {
        if (Wait)
        {
            doPlayAudio = true;
            return;
        }
        if (State is STATE.Playing or STATE.Paused)
            Stop();
        Play(TickCached);
    }

    public void StopAudio()
    {
        if (!Wait && State is STATE.Playing or STATE.Paused)
            Stop();
        TickCached = 0;
        doPlayAudio = false;
    }

    /// <summary>Once per frame by the owner.</summary>
    public void UpdateAudioProcessing()
    {
        if (Wait)
        {
            Waiting();
            return;
        }
        if (doPlayAudio)
        {
            doPlayAudio = false;
            Debug.Log("!!");
            Play(TickCached);
        }
        else if (State == STATE.Playing)
        {
            Update(true);
        }
    }

    protected override bool OnWaiting(WAIT_STATE waitState) =>
        waitState == WAIT_STATE.OpenLock && !((KVBMarlScore)Score).OnLoading();

    protected override void OnOpen(ScoreLoadData scoreLoadData)
    {
    }

    protected override void OnReset()
    {
    }

    protected override void OnClose()
    {
    }

    protected override void OnUpdate(bool mainLoop)
    {
    }

    protected override void OnNotifyPlayEvent(TrackInfomation trackInfo, ScoreEventBase scoreEvent, uint elapsedTick)
    {
    }
}
