/*
 * Maps one pattern's best-score entry for a player, a single row rather than a list.
 */
using System.Text.Json.Serialization;
using Vantor.Foundation;

namespace Web;

/// <summary>Not used: the handler reads the raw entries into MyScore.</summary>
public class GetOwnPatternScoreResponse
{
    [JsonPropertyName("guid")]
    public int Guid { get; set; }

    [JsonPropertyName("pattern_id")]
    public int PatternId { get; set; }

    [JsonPropertyName("score")]
    public int Score { get; set; }

    [JsonPropertyName("judgement_name")]
    public string? JudgementName { get; set; }

    /// <summary>
    /// This flag and the next are separate keys; neither is derived from the other or from the
    /// score here.
    /// </summary>
    [JsonPropertyName("allcom_yn")]
    public CustomBoolean AllCombo { get; set; }

    [JsonPropertyName("perfect_yn")]
    public CustomBoolean Perfect { get; set; }
}
