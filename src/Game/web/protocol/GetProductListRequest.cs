/*
 * Selects products by CategoryId alone, without naming a player.
 */
namespace Web.Protocol;

public class GetProductListRequest : Request
{
    [SortOrder(0)]
    public int CategoryId { get; set; }
}
