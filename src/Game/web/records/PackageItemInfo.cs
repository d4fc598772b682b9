/*
 * Adds product_id to the keys inherited from ItemInfo, all in one flat JSON object.
 */
using System.Text.Json.Serialization;

namespace Web;

/// <summary>Not used.</summary>
public class PackageItemInfo : ItemInfo
{
    [JsonPropertyName("product_id")]
    public int ProductId { get; set; }
}
