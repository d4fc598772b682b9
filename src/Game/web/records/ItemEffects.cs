using System.Text.Json.Serialization;

namespace Web;

/// <summary>One effect row of an item, as a play start returns it.</summary>
public class ItemEffects
{
    [JsonPropertyName("item_id")]
    public int ItemId { get; set; }

    [JsonPropertyName("effect_type")]
    public string? EffectType { get; set; }

    [JsonPropertyName("effect_point")]
    public int EffectPoint { get; set; }

    [JsonPropertyName("effect_count")]
    public int EffectCount { get; set; }

    [JsonPropertyName("effect_special")]
    public string? EffectSpecial { get; set; }
}
