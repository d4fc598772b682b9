using Kvw.Data;
using Kvw.Shell;
using Web;

namespace Kvw.Play;

/// <summary>
/// The figures of one finished play. Breaks, accuracy and combo are the play's own; everything else is read from
/// the last play result the server sent, each time it is asked.
/// </summary>
public class ResultData
{
    public const int MaxScore = 9999999;
    public const int MaxReward = 99999;

    public uint BreakCount;
    public float Accuracy;
    public uint MaxCombo;

    public ResultData(PlayInfo playInfo, PlayData playData)
    {
        BreakCount = playData.JudgementCnt[1];
        Accuracy = playData.Accuracy;
        MaxCombo = playData.MaxCombo;
    }

    private static SavePlayResultResponse? result => CGameSystem.Instance.savePlayResult;

    /// <summary>Whether the server's answer to the upload was read: without it there is no grade, record or score to show.</summary>
    public bool HasServerFigures => result != null;

    public ClassTable.Value ClassCurrent => result?.JudgementName switch
    {
        "D" => ClassTable.Value.D,
        "C" => ClassTable.Value.C,
        "B" => ClassTable.Value.B,
        "A" => ClassTable.Value.A,
        "S" => ClassTable.Value.S,
        _ => ClassTable.Value.F,
    };

    public bool IsNewRecord => result?.IsNewRecord ?? false;

    public bool IsPerfect => result is { } r && r.Perfect;

    public bool IsAllcombo => result is { } r && r.AllCombo;

    public int ScoreCurrent => Math.Clamp(result?.Score ?? 0, 0, MaxScore);

    public int ScoreBonus => Math.Clamp(result?.BonusScore ?? 0, 0, MaxScore);

    public int LuckyBonus => Math.Clamp(result?.LuckyBonusScore ?? 0, 0, MaxScore);

    public int OrbPoint => Math.Clamp(result?.OrbPoint ?? 0, 0, MaxReward);

    public int Exp => Math.Clamp(result?.Exp ?? 0, 0, MaxReward);
}
