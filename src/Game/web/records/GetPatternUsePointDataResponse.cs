using System.Text.Json.Serialization;

namespace Web;

/// <summary>The play cost of every pattern that has one.</summary>
public class GetPatternUsePointDataResponse
{
    [JsonPropertyName("getPatternUsePointData")]
    public List<GetPatternUsePoint>? GetPatternUsePointList { get; set; }
}
