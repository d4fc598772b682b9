using System.Text.Json.Serialization;

namespace Web;

/// <summary>How many achievements the player holds and their points.</summary>
public class GetAchievementCountResponse
{
    [JsonPropertyName("total_achievement_count")]
    public int TotalAchievementCount { get; set; }

    [JsonPropertyName("total_achievement_point_sum")]
    public int TotalAchievementPointSum { get; set; }
}
