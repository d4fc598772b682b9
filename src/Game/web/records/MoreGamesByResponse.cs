/*
 * Maps the JSON keys rt and detail onto two nullable strings.
 */
using System.Text.Json.Serialization;

namespace Web;

/// <summary>Not used.</summary>
public class MoreGamesByResponse
{
    [JsonPropertyName("rt")]
    public string? Rt { get; set; }

    [JsonPropertyName("detail")]
    public string? Detail { get; set; }
}
