using System.Text.Json.Serialization;
using Vantor.Foundation;

namespace Web;

/// <summary>One package on offer.</summary>
public class PackageInfo
{
    [JsonPropertyName("product_id")]
    public int ProductId { get; set; }

    [JsonPropertyName("item_id")]
    public int ItemId { get; set; }

    /// <summary>How many songs the package holds, or how many the buyer picks.</summary>
    [JsonPropertyName("song_count")]
    public int SongCount { get; set; }

    [JsonPropertyName("exception_yn")]
    public CustomBoolean Exception_yn { get; set; }

    [JsonPropertyName("item_id_1")]
    public int ItemId1 { get; set; }

    [JsonPropertyName("item_id_2")]
    public int ItemId2 { get; set; }

    [JsonPropertyName("vexpoint_yn")]
    public CustomBoolean VexPoint_yn { get; set; }

    [JsonPropertyName("vexpoint")]
    public int VexPoint { get; set; }

    /// <summary>The buyer picks the package's songs.</summary>
    [JsonPropertyName("select_song_yn")]
    public CustomBoolean SelectSong_yn { get; set; }

    /// <summary>Offered for a limited period only.</summary>
    [JsonPropertyName("period_yn")]
    public CustomBoolean Period_yn { get; set; }

    /// <summary>yyyyMMddHHmmss.</summary>
    [JsonPropertyName("start_date")]
    public string? StartDate { get; set; }

    /// <summary>yyyyMMddHHmmss.</summary>
    [JsonPropertyName("end_date")]
    public string? EndDate { get; set; }
}
