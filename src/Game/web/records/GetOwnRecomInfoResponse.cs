/*
 * Maps recommendation counts and the reward for them. It computes nothing: limits, counts and
 * flags are independent values from the JSON.
 */
using System.Text.Json.Serialization;

namespace Web;

/// <summary>Not used: no call returns it.</summary>
public class GetOwnRecomInfoResponse
{
    [JsonPropertyName("is_recommend")]
    public bool IsRecommend { get; set; }

    [JsonPropertyName("max_recommend_count")]
    public int MaxRecommendCount { get; set; }

    [JsonPropertyName("own_recommend_count")]
    public int OwnRecommendCount { get; set; }

    /// <summary>
    /// Stays false when the key is absent, which looks the same as an explicit false.
    /// </summary>
    [JsonPropertyName("is_reward")]
    public bool IsReward { get; set; }

    [JsonPropertyName("reward_receive_count")]
    public int RewardReceiveCount { get; set; }

    [JsonPropertyName("reward_type")]
    public string? RewardType { get; set; }

    /// <summary>
    /// A plain number whose kind is given by RewardType, so read the two together.
    /// </summary>
    [JsonPropertyName("reward_value")]
    public int RewardValue { get; set; }
}
