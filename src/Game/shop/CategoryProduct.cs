using Csv.Serialization;

namespace Kvw.Shop;

/// <summary>One product listed in one shop category.</summary>
public class CategoryProduct
{
    [CsvColumn("category_id")]
    public int CategoryId { get; set; }

    [CsvColumn("product_id")]
    public int ProductId { get; set; }

    [CsvColumn("display_order")]
    public int DisplayOrder { get; set; }
}
