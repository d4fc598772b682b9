using System.Text.Json.Serialization;

namespace Web;

/// <summary>A package the player has bought.</summary>
public class PurchasedPackageInfo
{
    [JsonPropertyName("product_id")]
    public int ProductId { get; set; }
}
