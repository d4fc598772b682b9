using Csv.Serialization;

namespace Kvw.Play;

/// <summary>One level of an in-game item and the shop product that buys it.</summary>
public class InGameItem
{
    /// <summary>"FP" fever plus, "GR" gauge refill, "AB" break shield.</summary>
    [CsvColumn("item_type")]
    public string? ItemType { get; set; }

    [CsvColumn("item_level")]
    public int ItemLevel { get; set; }

    [CsvColumn("product_id")]
    public int ProductId { get; set; }
}
