using System.Text.Json.Serialization;

namespace Web;

/// <summary>One in-game item of a play with its effect rows; the play uses the first row.</summary>
public class IngameItemEffect
{
    [JsonPropertyName("item_type")]
    public string? ItemType { get; set; }

    [JsonPropertyName("item_level")]
    public int ItemLevel { get; set; }

    [JsonPropertyName("product_id")]
    public int ProductId { get; set; }

    [JsonPropertyName("item_effects")]
    public List<ItemEffects>? ItemEffects { get; set; }
}
