/*
 * Maps the flat JSON of one product: its ids, two prices, the item it unlocks, display texts and
 * purchase limits. The unlock question takes its price from here. Numbers missing from the JSON
 * stay 0 and missing texts stay null, so 0 may mean either a sent zero or an absent key.
 */
using System.Text.Json.Serialization;

namespace Web;

/// <summary>The product that unlocks a locked item.</summary>
public class GetProductForUnlockResponse
{
    /// <summary>
    /// The product's own id; the platform and store ids below are separate keys, the last of them a
    /// text.
    /// </summary>
    [JsonPropertyName("product_id")]
    public int Id { get; set; }

    [JsonPropertyName("platform_product_id")]
    public int PlatformId { get; set; }

    [JsonPropertyName("store_product_id")]
    public string? StoreId { get; set; }

    [JsonPropertyName("product_type")]
    public string? Type { get; set; }

    /// <summary>
    /// A second price beside CostGameCash, in its own key; the unlock question does not show this
    /// one.
    /// </summary>
    [JsonPropertyName("cost_game_point")]
    public int CostGamePoint { get; set; }

    /// <summary>The price in Vex points the unlock question shows.</summary>
    [JsonPropertyName("cost_game_cash")]
    public int CostGameCash { get; set; }

    /// <summary>The item the product unlocks.</summary>
    [JsonPropertyName("item_id")]
    public int ItemId { get; set; }

    [JsonPropertyName("item_name")]
    public string? ItemName { get; set; }

    /// <summary>
    /// Two separate image addresses, either of which may be null.
    /// </summary>
    [JsonPropertyName("img_url_1")]
    public string? ItemUrl_1 { get; set; }

    [JsonPropertyName("img_url_2")]
    public string? ItemUrl_2 { get; set; }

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

    /// <summary>
    /// The count and its type text arrive as separate keys, so read them together.
    /// </summary>
    [JsonPropertyName("buy_limit_count")]
    public int BuyLimitCount { get; set; }

    [JsonPropertyName("buy_limit_type")]
    public string? BuyLimitType { get; set; }

    [JsonPropertyName("display_order")]
    public int Order { get; set; }
}
