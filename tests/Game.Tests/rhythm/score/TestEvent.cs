/*
 * Counts its open, reset and close calls, and refuses to open when TestScore.RefuseEvent names it.
 */
using ScorePlayer.Base;
using Vantor.Pattern.Score.Interfaces;

namespace Kvw.Game.Tests.rhythm.score;

public sealed class TestEvent : ScoreEventBase
{
    public int Opens;
    public int Resets;
    public int Closes;

    protected override bool OnOpen(ScoreBase score, uint trackIdx, uint eventIdx, IEvent eventRawData)
    {
        Opens++;
        var refuse = ((TestScore)score).RefuseEvent;
        // Track and tick must both match to refuse; with RefuseEvent null, every event opens.
        return refuse is not { } r || r.Track != trackIdx || r.Tick != eventRawData.Tick;
    }

    protected override void OnReset(ScoreBase score) => Resets++;

    protected override void OnClose(ScoreBase score) => Closes++;
}
