using System.Text.Json.Serialization;

namespace Web;

/// <summary>Effect rows of every item.</summary>
public class GetItemEffectListAllResponse
{
    [JsonPropertyName("item_effects")]
    public List<ItemEffects>? ItemEffects { get; set; }
}
