using System.Text.Json.Serialization;
using Vantor.Foundation;

namespace Web;

/// <summary>One quest as the server sends it.</summary>
public class OwnQuestInfo
{
    [JsonPropertyName("quest_name")]
    public string? QeustName { get; set; }

    /// <summary>"P", "S" or "E".</summary>
    [JsonPropertyName("quest_type")]
    public string? QuestType { get; set; }

    [JsonPropertyName("quest_id")]
    public int QuestId { get; set; }

    [JsonPropertyName("description")]
    public string? Description { get; set; }

    /// <summary>Its first eight characters are the date as yyyymmdd.</summary>
    [JsonPropertyName("start_date")]
    public string? StartDate { get; set; }

    [JsonPropertyName("end_date")]
    public string? EndDate { get; set; }

    /// <summary>For the level quest, its level.</summary>
    [JsonPropertyName("quest_order")]
    public int QuestOrder { get; set; }

    [JsonPropertyName("quest_complete_yn")]
    public CustomBoolean QuestComplete { get; set; }

    [JsonPropertyName("own_quest_missions")]
    [JsonInclude]
    public List<OwnQuestMission>? OwnQuestMissions;

    [JsonPropertyName("quest_rewards")]
    [JsonInclude]
    public List<QuestReward>? QuestRewards;
}
