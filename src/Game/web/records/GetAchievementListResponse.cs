using System.Text.Json.Serialization;

namespace Web;

/// <summary>Not used: the call is never sent.</summary>
public class GetAchievementListResponse
{
    [JsonPropertyName("achievements")]
    public List<AchievementInfo>? Achievements { get; set; }
}
