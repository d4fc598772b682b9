/*
 * Sends one Guid; the reply holds level, balances and equipped items.
 */
namespace Web.Protocol;

public class GetUserAssetRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }
}
