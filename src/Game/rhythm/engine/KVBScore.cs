using ScorePlayer.Base;

namespace VELMORAOSTRAFEL;

/// <summary>The engine's score: every lane event is a note event, every other event a simple one.</summary>
public abstract class KVBScore : ScoreBase
{
    protected override ScoreEventBase OnAllocNoteEvent() => new KVBScoreEvent();

    protected override ScoreEventBase OnAllocEtcEvent() => new KVBScoreEvent_Simple();
}
