using System.Text.Json.Serialization;

namespace Web;

/// <summary>The quests a call completed and those still going.</summary>
public class OwnQuests
{
    [JsonPropertyName("complete")]
    public OwnQuestsInfo? Complete { get; set; }

    [JsonPropertyName("going")]
    public OwnQuestsInfo? Going { get; set; }
}
