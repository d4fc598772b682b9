using System.Text.Json.Serialization;

namespace Web;

/// <summary>Not used: the call is never sent.</summary>
public class GetLineScoreMyRankResponse
{
    [JsonPropertyName("rank")]
    public int Rank { get; set; }
}
