/*
 * Names player and locked product; the reply carries the price to show.
 */
namespace Web.Protocol;

public class GetProductForUnlockRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public int ProductId { get; set; }
}
