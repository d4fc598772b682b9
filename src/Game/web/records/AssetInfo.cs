using System.Text.Json.Serialization;
using Vantor.Foundation;

namespace Web;

/// <summary>The summary of one game account, set side by side when accounts are merged.</summary>
public class AssetInfo
{
    [JsonPropertyName("puid")]
    public string? Puid { get; set; }

    [JsonPropertyName("guid")]
    public int Guid { get; set; }

    [JsonPropertyName("exp")]
    public int Exp { get; set; }

    [JsonPropertyName("orbpoint")]
    public int OrbPoint { get; set; }

    [JsonPropertyName("score")]
    public int Score { get; set; }

    /// <summary>Above 1 the account counts as played.</summary>
    [JsonPropertyName("lev")]
    public int Level { get; set; }

    [JsonPropertyName("amt_total")]
    public int VexPoint { get; set; }

    [JsonPropertyName("song_count")]
    public int SongCount { get; set; }

    [JsonPropertyName("migrated_yn")]
    public CustomBoolean MigratedYN { get; set; }
}
