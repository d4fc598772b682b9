using System.Text.Json.Serialization;

namespace Kvw.Play;

/// <summary>
/// One screen row of the view table: it applies to exactly its size when fixed, otherwise by how close its
/// aspect is to the device's.
/// </summary>
public class ScreenPaddingInfo
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("width")]
    public int Width { get; set; }

    [JsonPropertyName("height")]
    public int Height { get; set; }

    [JsonPropertyName("fixed")]
    public bool Fixed { get; set; }

    /// <summary>Read but not used: the full-background flag comes from the options.</summary>
    [JsonPropertyName("full_bga")]
    public bool FullBGA { get; set; }

    [JsonPropertyName("padding_list")]
    public List<LinePaddingInfo>? LinePaddingList { get; set; }

    /// <summary>Height over width.</summary>
    [JsonIgnore]
    public float Aspect => (float)Height / Width;
}
