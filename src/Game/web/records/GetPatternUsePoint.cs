using System.Text.Json.Serialization;

namespace Web;

/// <summary>The cost of one play of a pattern.</summary>
public class GetPatternUsePoint
{
    [JsonPropertyName("pattern_id")]
    public int PatternId { get; set; }

    /// <summary>Not read by the client: the pattern row gives the song.</summary>
    [JsonPropertyName("song_id")]
    public int SongId { get; set; }

    /// <summary>0 no cost, 1 Orb points, any other value Vex points.</summary>
    [JsonPropertyName("point_type")]
    public int PointType { get; set; }

    [JsonPropertyName("point_value")]
    public int PointValue { get; set; }
}
