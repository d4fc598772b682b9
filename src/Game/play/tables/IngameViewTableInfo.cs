using System.Text.Json.Serialization;

namespace Kvw.Play;

/// <summary>The in-game view file: one entry per note size type.</summary>
public class IngameViewTableInfo
{
    [JsonPropertyName("note_type_list")]
    public List<NoteTypeInfo>? NoteTypeList { get; set; }
}
