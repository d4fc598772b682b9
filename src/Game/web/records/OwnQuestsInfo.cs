using System.Text.Json.Serialization;

namespace Web;

/// <summary>One quest of each kind, any of them absent.</summary>
public class OwnQuestsInfo
{
    [JsonPropertyName("period_quest")]
    public OwnQuestInfo? PeriodQuest { get; set; }

    [JsonPropertyName("repeat_quest")]
    public OwnQuestInfo? RepeatQuest { get; set; }

    [JsonPropertyName("level_quest")]
    public OwnQuestInfo? LevelQuest { get; set; }
}
