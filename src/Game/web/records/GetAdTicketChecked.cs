using System.Text.Json.Serialization;

namespace Web;

/// <summary>The player's advert ticket.</summary>
public class GetAdTicketChecked
{
    [JsonPropertyName("ticket")]
    public AdTicket? Ticket { get; set; }
}
