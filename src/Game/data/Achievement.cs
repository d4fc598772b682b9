/*
 * Carries one definition row, its properties bound to file columns by the attribute names;
 * AchieveData finds it by id for image, points and tier, while the texts it shows come from its
 * own row.
 */
using Csv.Serialization;

namespace Kvw.Data;

/// <summary>One achievement's definition: image, tier and points.</summary>
public class Achievement
{
    [CsvColumn("achievement_id")]
    public int AchievementId { get; set; }

    [CsvColumn("img_url")]
    public string ImgUrl { get; set; } = string.Empty;

    [CsvColumn("achievement_tier")]
    public int AchievementTier { get; set; }

    [CsvColumn("obtain_point")]
    public int ObtainPoint { get; set; }

    [CsvColumn("name")]
    public string Name { get; set; } = string.Empty;

    [CsvColumn("pre_description")]
    public string PreDescription { get; set; } = string.Empty;

    [CsvColumn("after_description")]
    public string AfterDescription { get; set; } = string.Empty;
}
