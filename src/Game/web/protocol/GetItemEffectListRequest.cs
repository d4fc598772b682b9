/*
 * Carries the ItemId of one item as its only parameter.
 */
namespace Web.Protocol;

public class GetItemEffectListRequest : Request
{
    [SortOrder(0)]
    public int ItemId { get; set; }
}
