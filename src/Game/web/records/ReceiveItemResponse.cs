using System.Text.Json.Serialization;

namespace Web;

/// <summary>Receiving a memo's item, with what it advanced or completed.</summary>
public class ReceiveItemResponse
{
    [JsonPropertyName("is_success")]
    public bool IsSuccess { get; set; }

    [JsonPropertyName("new_achievements")]
    public List<NewAchievement>? NewAchievement { get; set; }

    [JsonPropertyName("own_quests")]
    public OwnQuests? OwnQuests { get; set; }
}
