using System.Text.Json.Serialization;

namespace Web;

/// <summary>Not used: the pattern address arrives as a bare text.</summary>
public class GetPatternUrlResponse
{
    [JsonPropertyName("url")]
    public string? PatternUrl { get; set; }
}
