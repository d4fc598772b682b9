using Csv.Serialization;

namespace Kvw.Shop;

/// <summary>One row of the product table.</summary>
public class Product
{
    [CsvColumn("product_id")]
    public int ProductId { get; set; }

    [CsvColumn("item_id")]
    public int ItemId { get; set; }

    [CsvColumn("platform_product_id")]
    public int PlatformProductId { get; set; }

    /// <summary>The product's id in the platform store; the key of the store price map.</summary>
    [CsvColumn("store_product_id")]
    public string StoreProductId { get; set; } = string.Empty;

    [CsvColumn("product_type")]
    public string ProductType { get; set; } = string.Empty;

    [CsvColumn("cost_game_point")]
    public int CostGamePoint { get; set; }

    [CsvColumn("cost_game_cash")]
    public int CostGameCash { get; set; }

    /// <summary>"F" new, "H" hot, "B" best.</summary>
    [CsvColumn("status")]
    public string Status { get; set; } = string.Empty;
}
