using System.Text.Json.Serialization;

namespace Web;

/// <summary>The result of a coupon.</summary>
public class UseCouponResponse
{
    [JsonPropertyName("is_rewarded")]
    public bool IsRewarded { get; set; }

    /// <summary>"CA" for Vex points, anything else for a product.</summary>
    [JsonPropertyName("reward_type")]
    public string? RewardType { get; set; }

    [JsonPropertyName("reward_value")]
    public int RewardValue { get; set; }

    [JsonPropertyName("error_limited")]
    public bool ErrorLimmited { get; set; }

    [JsonPropertyName("error_expired")]
    public bool ErrorExpired { get; set; }

    [JsonPropertyName("error_Invalid")]
    public bool ErrorInvalid { get; set; }
}
