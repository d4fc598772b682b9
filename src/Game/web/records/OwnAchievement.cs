using System.Text.Json.Serialization;

namespace Web;

/// <summary>An achievement the player holds.</summary>
public class OwnAchievement
{
    [JsonPropertyName("achievement_id")]
    public int AchievementId { get; set; }

    /// <summary>Date obtained; its first eight characters are the date as yyyymmdd.</summary>
    [JsonPropertyName("reg_date")]
    public string? RegDate { get; set; }
}
