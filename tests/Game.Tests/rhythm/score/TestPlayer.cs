using ScorePlayer.Base;
using ScorePlayer.Loader;

namespace Kvw.Game.Tests.rhythm.score;

/// <summary>
/// A concrete player for tests and benchmarks: it holds each lock for a chosen number of polls, can be
/// told to fail in a hook, and writes its hook calls to a journal when it has one (the benchmark has none,
/// so it allocates nothing).
/// </summary>
public sealed class TestPlayer : ScorePlayerBase
{
    /// <summary>Polls that answer true, per wait state, before the lock is let go.</summary>
    public readonly int[] HoldPolls = new int[4];

    public List<string>? Journal = [];
    public readonly List<(uint Track, uint Tick, uint Elapsed)> Notified = [];
    public int Updates;

    public bool FailOnOpen;
    public bool FailOnReset;
    public bool FailOnClose;
    public WAIT_STATE? FailOnWaiting;

    /// <summary>Keeps the open lock while it answers true, as the game player does while its score loads.</summary>
    public Func<bool>? HoldOpen;

    public TestPlayer(ScoreBase score)
        : base(score)
    {
    }

    protected override void OnOpen(ScoreLoadData scoreLoadData)
    {
        Journal?.Add("open");
        if (FailOnOpen)
            throw new InvalidOperationException("ERROR: test player refuses to open");
    }

    protected override void OnReset()
    {
        Journal?.Add("reset");
        if (FailOnReset)
            throw new InvalidOperationException("ERROR: test player refuses to reset");
    }

    protected override void OnClose()
    {
        Journal?.Add("close");
        if (FailOnClose)
            throw new InvalidOperationException("ERROR: test player refuses to close");
    }

    protected override bool OnWaiting(WAIT_STATE waitState)
    {
        if (FailOnWaiting == waitState)
            throw new InvalidOperationException("ERROR: test player fails waiting " + waitState);
        if (waitState == WAIT_STATE.OpenLock && HoldOpen != null && HoldOpen())
            return true;
        if (HoldPolls[(int)waitState] > 0)
        {
            HoldPolls[(int)waitState]--;
            return true;
        }
        return false;
    }

    protected override void OnPlay(uint tick) => Journal?.Add("play " + tick);

    protected override void OnStop() => Journal?.Add("stop");

    protected override void OnPause() => Journal?.Add("pause");

    protected override void OnResume() => Journal?.Add("resume");

    protected override void OnUpdate(bool mainLoop) => Updates++;

    protected override void OnNotifyPlayEvent(TrackInfomation trackInfo, ScoreEventBase scoreEvent, uint elapsedTick)
    {
        if (Journal != null)
            Notified.Add((trackInfo.TrackIdx, scoreEvent.Tick, elapsedTick));
    }
}
