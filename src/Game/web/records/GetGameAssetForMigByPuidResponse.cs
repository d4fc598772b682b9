using System.Text.Json.Serialization;

namespace Web;

/// <summary>The current account and the one found for an older platform id.</summary>
public class GetGameAssetForMigByPuidResponse
{
    [JsonPropertyName("status")]
    public string? Status { get; set; }

    [JsonPropertyName("myAssetInfo")]
    public AssetInfo? MyAssetInfo { get; set; }

    [JsonPropertyName("existedAssetInfo")]
    public AssetInfo? ExistedAssetInfo { get; set; }
}
