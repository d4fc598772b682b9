/*
 * Maps one row of the new_achievements list that SavePlayResultResponse, ReceiveItemResponse and
 * UpgradeInGameItemResponse carry. A row's presence does not mean completion: complete_yn decides,
 * so check Complete before treating the achievement as owned.
 */
using System.Text.Json.Serialization;
using Vantor.Foundation;

namespace Web;

/// <summary>An achievement a call advanced or completed.</summary>
public class NewAchievement
{
    /// <summary>
    /// Uses the same JSON key as OwnAchievement, so rows of the two classes can be matched on it.
    /// </summary>
    [JsonPropertyName("achievement_id")]
    public int AchievementId { get; set; }

    [JsonPropertyName("obtain_point")]
    public int ObtainPoint { get; set; }

    [JsonPropertyName("condition_type")]
    public string? ConditionType { get; set; }

    [JsonPropertyName("condition_value")]
    public int ConditionValue { get; set; }

    [JsonPropertyName("condition_count")]
    public int ConditionCount { get; set; }

    [JsonPropertyName("condition_special")]
    public string? ConditionSpecial { get; set; }

    [JsonPropertyName("play_count")]
    public int PlayCount { get; set; }

    [JsonPropertyName("reg_date")]
    public string? RegDate { get; set; }

    /// <summary>Only completed ones join the owned list.</summary>
    [JsonPropertyName("complete_yn")]
    public CustomBoolean Complete { get; set; }
}
