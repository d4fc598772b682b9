/*
 * Carries a single number, ItemId, which is zero unless set.
 */
namespace Web.Protocol;

public class GetItemInfoRequest : Request
{
    [SortOrder(0)]
    public int ItemId { get; set; }
}
