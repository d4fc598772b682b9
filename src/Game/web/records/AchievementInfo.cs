/*
 * Maps one achievement's JSON fields to properties: texts, image address, tier and points. Dates
 * stay as unparsed text.
 */
using System.Text.Json.Serialization;

namespace Web;

/// <summary>Not used.</summary>
public class AchievementInfo
{
    [JsonPropertyName("achievement_id")]
    public int AchievementId { get; set; }

    /// <summary>
    /// The key must match the JSON letter for letter, so its spelling differs from the property's;
    /// respelling it would leave the name null.
    /// </summary>
    [JsonPropertyName("achivement_name")]
    public string? AchievementName { get; set; }

    [JsonPropertyName("pre_description")]
    public string? PreDescription { get; set; }

    [JsonPropertyName("after_description")]
    public string? AfterDescription { get; set; }

    [JsonPropertyName("img_url")]
    public string? ImgUrl { get; set; }

    [JsonPropertyName("achievement_tier")]
    public int AchievementTier { get; set; }

    [JsonPropertyName("obtain_point")]
    public int ObtainPoint { get; set; }

    [JsonPropertyName("reg_date")]
    public string? RegDate { get; set; }
}
