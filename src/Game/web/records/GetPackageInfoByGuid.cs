using System.Text.Json.Serialization;

namespace Web;

/// <summary>The packages on offer, those bought and their contents.</summary>
public class GetPackageInfoByGuid
{
    [JsonPropertyName("packageInfo")]
    public List<PackageInfo>? PackageInfo { get; set; }

    [JsonPropertyName("purchasedPackageInfo")]
    public List<PurchasedPackageInfo>? PurchasedPackageInfo { get; set; }

    [JsonPropertyName("packageItemList")]
    public List<PackageItem2>? PackageItem { get; set; }
}
