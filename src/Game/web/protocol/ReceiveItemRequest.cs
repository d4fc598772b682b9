/*
 * Names the player first, then the memo whose item is received.
 */
namespace Web.Protocol;

public class ReceiveItemRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public int MemoId { get; set; }
}
