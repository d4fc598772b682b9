using System.Text.Json.Serialization;

namespace Kvw.Play;

/// <summary>The paddings of one pattern line code on one screen row.</summary>
public class LinePaddingInfo
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    /// <summary>The pattern line code: 3, 4 or 5.</summary>
    [JsonPropertyName("line_value")]
    public int LineValue { get; set; }

    [JsonPropertyName("top_padding")]
    public int TopPadding { get; set; }

    [JsonPropertyName("side_padding")]
    public int SidePadding { get; set; }
}
