using System.Globalization;
using Csv.Serialization;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Data;

/// <summary>One achievement's texts in the current language, and whether the player has completed it.</summary>
public class AchieveData
{
    /// <summary>The registration date of an achievement held but not completed.</summary>
    private const int NotCompleted = -1;

    [CsvColumn("achievement_id")]
    public int Id { get; set; }

    [CsvColumn("achievement_name")]
    public string Title { get; set; } = string.Empty;

    [CsvColumn("pre_description")]
    public string ContentsNotCompleted { get; set; } = string.Empty;

    [CsvColumn("after_description")]
    public string ContentsCompleted { get; set; } = string.Empty;

    [CsvIgnore]
    public bool IsCompleted { get; set; }

    /// <summary>The completion date text; null until completed.</summary>
    [CsvIgnore]
    public string? Date { get; set; }

    public string Contents => IsCompleted ? ContentsCompleted : ContentsNotCompleted;

    /// <summary>The definition row of this achievement, or null.</summary>
    public Achievement? info => QVA.QuestAchievementTable?.GetAchevement(Id);

    public string Uri => info?.ImgUrl ?? string.Empty;

    public int Point => info?.ObtainPoint ?? 0;

    public int Tier => info?.AchievementTier ?? 0;

    /// <summary>Takes completion and date from the player's first owned record of this achievement.</summary>
    public void CheckCompleted()
    {
        var owned = CGameSystem.Instance.ownAchievementList;
        if (owned == null)
            return;
        foreach (var own in owned)
        {
            if (own.AchievementId != Id)
                continue;
            var date = ReadDate(own.RegDate);
            if (date == NotCompleted)
            {
                IsCompleted = false;
                Date = string.Empty;
            }
            else
            {
                IsCompleted = true;
                Date = StringExtension.ToDateString(date);
            }
            return;
        }
    }

    // The first eight characters as yyyymmdd; anything shorter or not a number counts as not completed.
    private static int ReadDate(string? text)
    {
        if (text == null || text.Length < 8)
            return NotCompleted;
        return int.TryParse(text.AsSpan(0, 8), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var date) ? date : NotCompleted;
    }
}
