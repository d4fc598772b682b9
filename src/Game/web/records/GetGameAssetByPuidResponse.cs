using System.Text.Json.Serialization;

namespace Web;

/// <summary>The asset summary of the current account.</summary>
public class GetGameAssetByPuidResponse
{
    [JsonPropertyName("status")]
    public string? Status { get; set; }

    [JsonPropertyName("myAssetInfo")]
    public AssetInfo? MyAssetInfo { get; set; }
}
