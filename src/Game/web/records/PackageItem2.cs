using System.Text.Json.Serialization;

namespace Web;

/// <summary>One entry of a package's contents.</summary>
public class PackageItem2
{
    [JsonPropertyName("product_id")]
    public int ProductId { get; set; }

    [JsonPropertyName("item_id")]
    public int ItemId { get; set; }

    /// <summary>"S" marks a song.</summary>
    [JsonPropertyName("item_type")]
    public string? ItemType { get; set; }
}
