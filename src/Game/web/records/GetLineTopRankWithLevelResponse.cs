using System.Text.Json.Serialization;

namespace Web;

/// <summary>The total ranking of one line.</summary>
public class GetLineTopRankWithLevelResponse
{
    [JsonPropertyName("ranks")]
    public List<ScoresWithLevel>? Scores { get; set; }

    /// <summary>The ranking's day as yyyyMMdd.</summary>
    [JsonPropertyName("rank_day")]
    public string? RankDay { get; set; }
}
