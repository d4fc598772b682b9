/*
 * Declares what the game player needs from a play-field renderer. The calls from Open to Stop
 * match those of IKVBProgram and receive the player each time, while a separate set of calls
 * controls the movie and one query gives a band's direction.
 */
using ScorePlayer.Base;

namespace VELMORAOSTRAFEL;

/// <summary>The play-field renderer the game player drives.</summary>
public interface IKVBRenderer
{
    void Open(KVBScorePlayer scorePlayer);

    void Reset(KVBScorePlayer scorePlayer);

    void Close(KVBScorePlayer scorePlayer);

    bool Waiting(KVBScorePlayer scorePlayer, ScorePlayerBase.WAIT_STATE waitState);

    void Run(KVBScorePlayer scorePlayer);

    void Pause(KVBScorePlayer scorePlayer);

    void Resume(KVBScorePlayer scorePlayer);

    void Stop(KVBScorePlayer scorePlayer);

    /// <summary>
    /// Spelled differently from OnUpdateJudgment in IKVBProgram; the two are separate members.
    /// </summary>
    void OnUpdateJudgement(KVBScorePlayer scorePlayer, KVBScoreEvent noteEvent, KVBPoint pos);

    /// <summary>True when the band (0 upper, 1 lower) runs left to right.</summary>
    bool IsRightDirectionFromLine(KVBScorePlayer scorePlayer, uint lineIdx);

    void PlayMovie(KVBScorePlayer scorePlayer);

    void PauseMovie(KVBScorePlayer scorePlayer);

    void ResumeMovie(KVBScorePlayer scorePlayer);

    void StopMovie(KVBScorePlayer scorePlayer);

    void CloseMovie(KVBScorePlayer scorePlayer);
}
