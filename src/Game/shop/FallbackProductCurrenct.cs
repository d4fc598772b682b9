using Csv.Serialization;

namespace Kvw.Shop;

/// <summary>One store product's currency, for when the store's own product list cannot be had.</summary>
public sealed class FallbackProductCurrenct
{
    [CsvColumn("store_product_id")]
    public string? StoreProductId { get; set; }

    [CsvColumn("currency")]
    public string? Currency { get; set; }
}
