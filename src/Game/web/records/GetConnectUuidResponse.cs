/*
 * Holds a status and the code, both texts that stay null when absent.
 */
using System.Text.Json.Serialization;

namespace Web;

/// <summary>The account's connect code.</summary>
public class GetConnectUuidResponse
{
    [JsonPropertyName("status")]
    public string? Status { get; set; }

    [JsonPropertyName("uuid")]
    public string? Uuid { get; set; }
}
