/*
 * Sends four slots in the order GetUserAssetResponse returns them: partner, add-on, note skin,
 * status bar skin.
 */
namespace Web.Protocol;

public class SetSlotItemRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public int SlotItem1 { get; set; }

    [SortOrder(2)]
    public int SlotItem2 { get; set; }

    [SortOrder(3)]
    public int SlotItem3 { get; set; }

    [SortOrder(4)]
    public int SlotItem4 { get; set; }
}
