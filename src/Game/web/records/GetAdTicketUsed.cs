using System.Text.Json.Serialization;

namespace Web;

/// <summary>The answer to spending an advert ticket.</summary>
public class GetAdTicketUsed
{
    /// <summary>True when the ticket was spent.</summary>
    [JsonPropertyName("use_ticket")]
    public bool UssTicket { get; set; }

    [JsonPropertyName("state")]
    public string? State { get; set; }
}
