/*
 * Carries the server's reply after a play: flags and grade, scores, experience and points, and the
 * achievements and quests the play moved on. Gains and totals arrive as separate keys, and the
 * class does no adding up itself. An absent number reads 0 and an absent list or object reads
 * null.
 */
using System.Text.Json.Serialization;
using Vantor.Foundation;

namespace Web;

/// <summary>The official result of a play.</summary>
public class SavePlayResultResponse
{
    [JsonPropertyName("is_success")]
    public bool IsSuccess { get; set; }

    [JsonPropertyName("is_first_pattern")]
    public bool IsFirstPattern { get; set; }

    /// <summary>The play set a new best for the pattern.</summary>
    [JsonPropertyName("is_new_record")]
    public bool IsNewRecord { get; set; }

    /// <summary>The grade letter, "D" to "S".</summary>
    [JsonPropertyName("judgement_name")]
    public string? JudgementName { get; set; }

    /// <summary>
    /// Paired with AllCombo below; both are kept as sent, and neither is derived from the other
    /// here.
    /// </summary>
    [JsonPropertyName("pre_allcom_yn")]
    public CustomBoolean PreAllCombo { get; set; }

    [JsonPropertyName("allcom_yn")]
    public CustomBoolean AllCombo { get; set; }

    [JsonPropertyName("pre_perfect_yn")]
    public CustomBoolean PrePerfect { get; set; }

    [JsonPropertyName("perfect_yn")]
    public CustomBoolean Perfect { get; set; }

    [JsonPropertyName("bonus_score")]
    public int BonusScore { get; set; }

    [JsonPropertyName("lucky_bonus_score")]
    public int LuckyBonusScore { get; set; }

    [JsonPropertyName("score")]
    public int Score { get; set; }

    [JsonPropertyName("total_score")]
    public int TotalScore { get; set; }

    /// <summary>Experience gained.</summary>
    [JsonPropertyName("exp")]
    public int Exp { get; set; }

    [JsonPropertyName("total_exp")]
    public int TotalExp { get; set; }

    /// <summary>Orb points gained.</summary>
    [JsonPropertyName("orbpoint")]
    public int OrbPoint { get; set; }

    /// <summary>
    /// A long, unlike the int gain in OrbPoint, so a balance above 2,147,483,647 still
    /// deserializes.
    /// </summary>
    [JsonPropertyName("total_orbpoint")]
    public long TotalOrbPoint { get; set; }

    [JsonPropertyName("lev")]
    public int Level { get; set; }

    /// <summary>
    /// Null when the key is absent, so test it before looping.
    /// </summary>
    [JsonPropertyName("new_achievements")]
    public List<NewAchievement>? NewAchievement { get; set; }

    /// <summary>
    /// Splits into complete and going; either group may be null, and so may each quest inside it.
    /// </summary>
    [JsonPropertyName("own_quests")]
    public OwnQuests? OwnQuests { get; set; }
}
