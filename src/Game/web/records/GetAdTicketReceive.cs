using System.Text.Json.Serialization;

namespace Web;

/// <summary>The answer to receiving an advert ticket.</summary>
public class GetAdTicketReceive
{
    [JsonPropertyName("has_ticket")]
    public bool HasTicket { get; set; }

    /// <summary>"Y" when the ticket was granted.</summary>
    [JsonPropertyName("state")]
    public string? State { get; set; }
}
