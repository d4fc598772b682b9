/*
 * Maps one owned-item row by JSON key. Dates stay text here and the using flag is a CustomBoolean,
 * whereas OwnItem has int dates and a plain bool.
 */
using System.Text.Json.Serialization;
using Vantor.Foundation;

namespace Web;

/// <summary>Not used: the handler reads the raw entries into OwnItem.</summary>
public class OwnItemInfo
{
    [JsonPropertyName("item_id")]
    public int ItemId { get; set; }

    [JsonPropertyName("own_count")]
    public int OwnCount { get; set; }

    [JsonPropertyName("repeat_count")]
    public int RepeatCount { get; set; }

    [JsonPropertyName("using_yn")]
    public CustomBoolean Using { get; set; }

    [JsonPropertyName("reg_date")]
    public string? RegDate { get; set; }

    [JsonPropertyName("end_date")]
    public string? EndDate { get; set; }
}
