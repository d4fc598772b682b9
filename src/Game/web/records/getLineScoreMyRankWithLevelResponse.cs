using System.Text.Json.Serialization;

namespace Web;

/// <summary>The entries around the player in a song ranking.</summary>
public class getLineScoreMyRankWithLevelResponse
{
    [JsonPropertyName("scores")]
    public List<ScoresWithLevel>? Scores { get; set; }
}
