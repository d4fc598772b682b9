/*
 * Sends the player's Guid, then the coupon code as text.
 */
namespace Web.Protocol;

public class UseCouponRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public string? CouponCode { get; set; }
}
