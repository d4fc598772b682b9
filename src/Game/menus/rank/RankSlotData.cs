using System.Globalization;
using Web;

namespace Kvw.Menus;

/// <summary>
/// One row of a ranking: a server entry (index = rank − 1) or a placeholder (no score) for a gap. An entry's
/// rank, level and score texts are made once, with the entry, so a row rebound while scrolling makes none.
/// </summary>
public class RankSlotData
{
    public int Index;
    public ScoresWithLevel? Score;

    private string? rankText;
    private string? levelText;
    private string? scoreText;

    /// <summary>A row for a server entry, its texts made now.</summary>
    public static RankSlotData Of(ScoresWithLevel entry)
    {
        var data = new RankSlotData { Index = RankViewProcessor<RankSlotData>.ConvertRankToIndex(entry.Rank), Score = entry };
        data.MakeTexts();
        return data;
    }

    public string RankText => rankText ?? MakeTexts().rankText!;

    public string LevelText => levelText ?? MakeTexts().levelText!;

    /// <summary>The score with thousands separators and no decimals.</summary>
    public string ScoreText => scoreText ?? MakeTexts().scoreText!;

    private RankSlotData MakeTexts()
    {
        var entry = Score;
        rankText = entry?.Rank.ToString(CultureInfo.InvariantCulture) ?? string.Empty;
        levelText = entry?.Level.ToString(CultureInfo.InvariantCulture) ?? string.Empty;
        scoreText = entry?.Score.ToString("N0", CultureInfo.InvariantCulture) ?? string.Empty;
        return this;
    }
}
