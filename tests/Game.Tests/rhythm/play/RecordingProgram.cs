using ScorePlayer.Base;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.rhythm.play;

/// <summary>Rules that only record: every judgement with its note, its values and the time it was made.</summary>
public class RecordingProgram : IKVBProgram
{
    public readonly record struct Judged(
        KVBScoreEvent Note, byte Judgement, uint AddCombo, bool IsFirst, bool IsEnd, long CalibratedMs, uint CurTick, KVBPoint Pos);

    public readonly List<Judged> Judgements = new(8192);
    public int Opens;
    public int Resets;
    public int Runs;
    public int Pauses;
    public int Resumes;
    public int Stops;

    /// <summary>Plays rules on each judgement (a break shield and the like) before it is recorded as they left it.</summary>
    public Action<KVBScorePlayer, KVBScoreEvent>? OnJudged;

    public void Open(KVBScorePlayer scorePlayer) => Opens++;

    public void Reset(KVBScorePlayer scorePlayer)
    {
        Resets++;
        Judgements.Clear();
    }

    public void Close(KVBScorePlayer scorePlayer)
    {
    }

    public bool Waiting(KVBScorePlayer scorePlayer, ScorePlayerBase.WAIT_STATE waitState) => false;

    public void Run(KVBScorePlayer scorePlayer) => Runs++;

    public void Pause(KVBScorePlayer scorePlayer) => Pauses++;

    public void Resume(KVBScorePlayer scorePlayer) => Resumes++;

    public void Stop(KVBScorePlayer scorePlayer) => Stops++;

    public void OnUpdateJudgment(KVBScorePlayer scorePlayer, KVBScoreEvent noteEvent, KVBPoint dmtPos)
    {
        OnJudged?.Invoke(scorePlayer, noteEvent);
        Judgements.Add(new Judged(noteEvent, noteEvent.Judgement, noteEvent.AddCombo, noteEvent.IsFirstJudgement, noteEvent.IsEndJudgement,
            scorePlayer.CurCalibrationMsTime, scorePlayer.CurTick, dmtPos));
    }

    /// <summary>The judgement that finished each note, by note index; 0 for a note never finished.</summary>
    public byte[] FinalByNote(int noteCount)
    {
        var result = new byte[noteCount];
        foreach (var j in Judgements)
        {
            if (j.IsEnd)
                result[j.Note.NoteIdx] = j.Judgement;
        }
        return result;
    }
}
