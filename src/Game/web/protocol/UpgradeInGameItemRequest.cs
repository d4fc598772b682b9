/*
 * Names the item by its type text and a level, not by an item id.
 */
namespace Web.Protocol;

public class UpgradeInGameItemRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public string? ItemType { get; set; }

    [SortOrder(2)]
    public int ItemLevel { get; set; }
}
