using System.Text.Json.Serialization;

namespace Web;

/// <summary>The current account and the one found for a migration token.</summary>
public class GetGameAssetForMigByTokenResponse
{
    [JsonPropertyName("status")]
    public string? Status { get; set; }

    [JsonPropertyName("myAssetInfo")]
    public AssetInfo? MyAssetInfo { get; set; }

    [JsonPropertyName("existedAssetInfo")]
    public AssetInfo? ExistedAssetInfo { get; set; }
}
