/*
 * Holds three separate quest slots instead of a list.
 */
using System.Text.Json.Serialization;

namespace Web;

/// <summary>The player's current quests.</summary>
public class GetOwnQuestListResponse
{
    /// <summary>
    /// Like the other two slots, it is null when the reply lacks its key, so test each slot on its
    /// own.
    /// </summary>
    [JsonPropertyName("period_quest")]
    public OwnQuestInfo? PeriodQuest { get; set; }

    [JsonPropertyName("repeat_quest")]
    public OwnQuestInfo? RepeatQuest { get; set; }

    [JsonPropertyName("level_quest")]
    public OwnQuestInfo? LevelQuest { get; set; }
}
