using System.Text.Json.Serialization;

namespace Web;

/// <summary>One reward of a quest as the server sends it.</summary>
public class QuestReward
{
    [JsonPropertyName("quest_reward_id")]
    public int RewardId { get; set; }

    [JsonPropertyName("quest_id")]
    public int QuestId { get; set; }

    /// <summary>"ORBP", "CA", "IT" or "EX".</summary>
    [JsonPropertyName("reward_type")]
    public string? RewardType { get; set; }

    [JsonPropertyName("reward_value")]
    public int RewardValue { get; set; }
}
