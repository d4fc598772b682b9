using System.Text.Json.Serialization;

namespace Kvw.Play;

/// <summary>The screen rows of one note size type.</summary>
public class NoteTypeInfo
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("screen_list")]
    public List<ScreenPaddingInfo>? ScreenList { get; set; }
}
