/*
 * Describes one product, not a list.
 */
namespace Web;

/// <summary>Not used.</summary>
public class GetProductListResponse
{
    public int ProductId { get; set; }

    /// <summary>
    /// A long here, whereas GetProductForUnlockResponse maps its platform id to an int.
    /// </summary>
    public long PlatformProductId { get; set; }

    public string? StoreProductId { get; set; }

    public string? ProductType { get; set; }

    public long CostGamePoint { get; set; }

    public int CostGameCash { get; set; }
}
