using System.Text.Json.Serialization;

namespace Web;

/// <summary>A range of a song ranking, in rank order.</summary>
public class GetLineScoreRangeWithLevelResponse
{
    [JsonPropertyName("scores")]
    public List<ScoresWithLevel>? Scores { get; set; }
}
