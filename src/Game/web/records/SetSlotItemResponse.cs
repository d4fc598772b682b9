/*
 * Carries slots 1 to 4 as separate int keys; a key missing from the JSON leaves that slot at 0.
 * SlotItemEffect, by contrast, has lists for slots 1 to 3 only.
 */
using System.Text.Json.Serialization;

namespace Web;

/// <summary>The four equipped slots after a change.</summary>
public class SetSlotItemResponse
{
    [JsonPropertyName("slot_item1")]
    public int SlotItem1 { get; set; }

    [JsonPropertyName("slot_item2")]
    public int SlotItem2 { get; set; }

    [JsonPropertyName("slot_item3")]
    public int SlotItem3 { get; set; }

    [JsonPropertyName("slot_item4")]
    public int SlotItem4 { get; set; }
}
