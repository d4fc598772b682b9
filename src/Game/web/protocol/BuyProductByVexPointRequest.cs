/*
 * Carries Guid, then ProductId and Extra, both nullable text, in that order.
 */
namespace Web.Protocol;

public class BuyProductByVexPointRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public string? ProductId { get; set; }

    [SortOrder(2)]
    public string? Extra { get; set; }
}
