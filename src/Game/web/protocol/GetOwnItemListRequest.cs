/*
 * Asks for owned items by Guid; the handler reads raw entries into OwnItem.
 */
namespace Web.Protocol;

public class GetOwnItemListRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }
}
