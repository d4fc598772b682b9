/*
 * Maps resource_id, url and resource_type onto an int and two nullable strings, with absent keys
 * leaving 0 or null.
 */
using System.Text.Json.Serialization;

namespace Web;

/// <summary>Not used.</summary>
public class Resource
{
    [JsonPropertyName("resource_id")]
    public int ResourceId { get; set; }

    [JsonPropertyName("url")]
    public string? Url { get; set; }

    [JsonPropertyName("resource_type")]
    public string? resource_type { get; set; }
}
