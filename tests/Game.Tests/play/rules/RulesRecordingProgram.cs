/*
 * Lets a headless play run the real rules while the inherited recorder still sees the calls. The
 * explicit interface methods receive the game player's calls and pass them first to Rules, then to
 * the recorder, so the recorder sees the state the rules left behind.
 */
using Kvw.Game.Tests.rhythm.play;
using Kvw.Play;
using ScorePlayer.Base;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.play;

/// <summary>The harness's recording rules with the real rules in front: the game player calls both.</summary>
public sealed class RulesRecordingProgram : RecordingProgram, IKVBProgram
{
    /// <summary>
    /// Public so that a test can set the status before the play and read CurrentPlayData
    /// afterwards.
    /// </summary>
    public readonly KVWProgram Rules = new();

    void IKVBProgram.Open(KVBScorePlayer scorePlayer)
    {
        Rules.Open(scorePlayer);
        // The plain name binds to the inherited method, because an explicit interface method
        // cannot be called this way; hence no recursion.
        Open(scorePlayer);
    }

    void IKVBProgram.Reset(KVBScorePlayer scorePlayer)
    {
        Rules.Reset(scorePlayer);
        Reset(scorePlayer);
    }

    void IKVBProgram.Close(KVBScorePlayer scorePlayer)
    {
        Rules.Close(scorePlayer);
        Close(scorePlayer);
    }

    /// <summary>
    /// Goes to the rules alone, whose answer is returned; the recorder is not told.
    /// </summary>
    bool IKVBProgram.Waiting(KVBScorePlayer scorePlayer, ScorePlayerBase.WAIT_STATE waitState) => Rules.Waiting(scorePlayer, waitState);

    void IKVBProgram.Run(KVBScorePlayer scorePlayer)
    {
        Rules.Run(scorePlayer);
        Run(scorePlayer);
    }

    void IKVBProgram.OnUpdateJudgment(KVBScorePlayer scorePlayer, KVBScoreEvent noteEvent, KVBPoint dmtPos)
    {
        Rules.OnUpdateJudgment(scorePlayer, noteEvent, dmtPos);
        OnUpdateJudgment(scorePlayer, noteEvent, dmtPos);
    }
}
