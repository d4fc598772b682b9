/*
 * Maps a flat JSON description of one item onto properties by exact key name. A key absent from
 * the JSON leaves its property at 0 or null, so a reader can't tell a missing number from a sent
 * zero. PackageItemInfo derives from this class and inherits the key mapping.
 */
using System.Text.Json.Serialization;

namespace Web;

/// <summary>Not used.</summary>
public class ItemInfo
{
    [JsonPropertyName("item_id")]
    public int ItemId { get; set; }

    [JsonPropertyName("item_name")]
    public int ItemName { get; set; }

    [JsonPropertyName("img_url_1")]
    public string? ImgUrl1 { get; set; }

    [JsonPropertyName("img_url_2")]
    public string? ImgUrl2 { get; set; }

    [JsonPropertyName("summary")]
    public string? Summary { get; set; }

    [JsonPropertyName("description")]
    public string? Description { get; set; }

    [JsonPropertyName("repeat_count")]
    public int RepeatCount { get; set; }

    [JsonPropertyName("item_type")]
    public string? ItemType { get; set; }

    [JsonPropertyName("limit_minute")]
    public int LimitMinute { get; set; }

    [JsonPropertyName("status")]
    public string? Status { get; set; }

    [JsonPropertyName("buy_level")]
    public int BuyLevel { get; set; }

    [JsonPropertyName("buy_limit_count")]
    public int BuyLimitCount { get; set; }

    [JsonPropertyName("buy_limit_type")]
    public int BuyLimitType { get; set; }

    /// <summary>
    /// Kept as the text received; nothing here parses it or checks that it is a date.
    /// </summary>
    [JsonPropertyName("reg_date")]
    public string? RegDate { get; set; }
}
