using System.Text.Json.Serialization;

namespace Web;

/// <summary>The result of linking a device; its caller reads the raw reply.</summary>
public class SetConnectUuidResponse
{
    [JsonPropertyName("status")]
    public string? Status { get; set; }
}
