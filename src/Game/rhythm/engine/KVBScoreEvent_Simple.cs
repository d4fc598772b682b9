using ScorePlayer.Base;
using Vantor.Pattern.Score.Interfaces;

namespace VELMORAOSTRAFEL;

/// <summary>An event of track 4 or above: attribute, speed and notify events among them.</summary>
public class KVBScoreEvent_Simple : ScoreEventBase
{
    protected override bool OnOpen(ScoreBase score, uint trackIdx, uint eventIdx, IEvent eventRawData) => true;

    protected override void OnReset(ScoreBase score)
    {
    }

    protected override void OnClose(ScoreBase score)
    {
    }
}
