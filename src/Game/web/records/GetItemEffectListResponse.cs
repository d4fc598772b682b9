/*
 * Uses the same key and row type as GetItemEffectListAllResponse.
 */
using System.Text.Json.Serialization;

namespace Web;

/// <summary>Effect rows of items.</summary>
public class GetItemEffectListResponse
{
    [JsonPropertyName("item_effects")]
    public List<ItemEffects>? ItemEffects { get; set; }
}
