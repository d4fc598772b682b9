using System.Text.Json.Serialization;

namespace Web;

/// <summary>The player's entry and the entry to beat next.</summary>
public class GetLineScoreMyRankWithNextResponse
{
    [JsonPropertyName("scores")]
    public List<ScoresWithLevel>? Scores { get; set; }
}
