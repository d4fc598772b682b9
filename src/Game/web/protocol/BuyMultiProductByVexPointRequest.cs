/*
 * Carries Guid first, then the product ids as JSON text.
 */
namespace Web.Protocol;

public class BuyMultiProductByVexPointRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public string? ProductIdListJson { get; set; }
}
