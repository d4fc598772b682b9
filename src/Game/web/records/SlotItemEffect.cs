using System.Text.Json.Serialization;

namespace Web;

/// <summary>The effect rows of the equipped slot items that take effect in a play; a null list drops that slot for the play.</summary>
public class SlotItemEffect
{
    [JsonPropertyName("slot_item1")]
    public List<ItemEffects>? slotItem1 { get; set; }

    [JsonPropertyName("slot_item2")]
    public List<ItemEffects>? slotItem2 { get; set; }

    [JsonPropertyName("slot_item3")]
    public List<ItemEffects>? slotItem3 { get; set; }
}
