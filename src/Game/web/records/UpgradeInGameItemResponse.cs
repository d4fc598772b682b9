using System.Text.Json.Serialization;

namespace Web;

/// <summary>Upgrading an in-game item, with what it advanced or completed.</summary>
public class UpgradeInGameItemResponse
{
    [JsonPropertyName("is_success")]
    public bool IsSuccess { get; set; }

    [JsonPropertyName("new_achievements")]
    public List<NewAchievement>? NewAchievement { get; set; }

    [JsonPropertyName("own_quests")]
    public OwnQuests? OwnQuests { get; set; }
}
