/*
 * Has the same two keys and types as GetAdTicketReceive.
 */
using System.Text.Json.Serialization;

namespace Web;

/// <summary>Not used.</summary>
public class GetAdTicketRequest
{
    [JsonPropertyName("has_ticket")]
    public bool HasTicket { get; set; }

    [JsonPropertyName("state")]
    public string? State { get; set; }
}
