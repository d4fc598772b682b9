using Kvw.Shell;
using Web;

namespace Kvw.Data;

/// <summary>The player's best record of one pattern, read from the game state on every access.</summary>
public class RecordData
{
    private const int MaxScore = 9999999;
    private const float MaxNonPerfectAccuracy = 99.9f;

    /// <summary>Stands for no record.</summary>
    public static readonly MyScore noRecordScore = new();

    public int DiscId;
    public int Line;

    /// <summary>A <see cref="DiscInfo.PATTERN_TYPE_NAME"/> value.</summary>
    public int Signature;

    public RecordData(int discId, int line, int signature)
    {
        DiscId = discId;
        Line = line;
        Signature = signature;
    }

    public Song? song => QVA.SongTable?.GetSong(DiscId);

    /// <summary>The first enabled pattern of the song with this line count and kind, or null.</summary>
    public SongPattern? pattern
    {
        get
        {
            var patterns = QVA.SongPatternTable?.GetPatterns(DiscId);
            if (patterns == null)
                return null;
            foreach (var row in patterns)
            {
                if (row.EnablePattern && row.Line == Line && row.Signature == Signature)
                    return row;
            }
            return null;
        }
    }

    /// <summary>The best score of the pattern; <see cref="noRecordScore"/> without one or without a pattern.</summary>
    public MyScore score
    {
        get
        {
            var row = pattern;
            var scores = CGameSystem.Instance.myScoreDictionary;
            return row != null && scores != null && scores.TryGetValue(row.PatternId, out var best) && best != null ? best : noRecordScore;
        }
    }

    public bool WasRecorded => !ReferenceEquals(score, noRecordScore);

    public uint Score => (uint)Math.Clamp(score.Score, 0, MaxScore);

    /// <summary>The grade: 1 D to 5 S, 0 none.</summary>
    public int Class => score.Judgement;

    public bool IsPerfect => score.Perfect;

    public bool IsAllcombo => score.AllCombo;

    /// <summary>In percent; only a perfect play shows 100.</summary>
    public float Accuracy
    {
        get
        {
            var best = score;
            return best.Perfect ? best.Accuracy : Math.Min(best.Accuracy, MaxNonPerfectAccuracy);
        }
    }
}
