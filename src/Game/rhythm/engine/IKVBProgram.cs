using ScorePlayer.Base;

namespace VELMORAOSTRAFEL;

/// <summary>The rules the game player drives: set-up, per-frame work and every judgement.</summary>
public interface IKVBProgram
{
    void Open(KVBScorePlayer scorePlayer);

    void Reset(KVBScorePlayer scorePlayer);

    void Close(KVBScorePlayer scorePlayer);

    /// <summary>True while the rules still need time in that wait state.</summary>
    bool Waiting(KVBScorePlayer scorePlayer, ScorePlayerBase.WAIT_STATE waitState);

    void Run(KVBScorePlayer scorePlayer);

    void Pause(KVBScorePlayer scorePlayer);

    void Resume(KVBScorePlayer scorePlayer);

    void Stop(KVBScorePlayer scorePlayer);

    /// <summary>
    /// Called right after the note's judgement fields are written; may change its judgement, combo and
    /// shield fields and the player's game-over and invincible flags. The player reads the note again.
    /// </summary>
    void OnUpdateJudgment(KVBScorePlayer scorePlayer, KVBScoreEvent noteEvent, KVBPoint dmtPos);
}
