/*
 * Ties a ticket to one player and one song; GetAdTicketChecked carries it as its payload.
 */
using System.Text.Json.Serialization;
using Vantor.Foundation;

namespace Web;

/// <summary>An advert ticket.</summary>
public class AdTicket
{
    [JsonPropertyName("guid")]
    public int Guid { get; set; }

    [JsonPropertyName("song_id")]
    public int SongId { get; set; }

    /// <summary>
    /// A CustomBoolean here, while GetAdTicketReceive reads the same key as a plain bool.
    /// </summary>
    [JsonPropertyName("has_ticket")]
    public CustomBoolean HasTicket { get; set; }

    [JsonPropertyName("reg_date")]
    public string? RegDate { get; set; }
}
