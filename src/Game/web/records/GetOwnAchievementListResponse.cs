using System.Text.Json.Serialization;

namespace Web;

/// <summary>The achievements the player holds.</summary>
public class GetOwnAchievementListResponse
{
    [JsonPropertyName("own_achievements")]
    public List<OwnAchievement>? Achievements { get; set; }
}
