/*
 * Maps one element of a Song's song_patterns list. It carries no song id, so the song is known
 * only from the list that holds it.
 */
using System.Text.Json.Serialization;

namespace Web;

/// <summary>Not used.</summary>
public class SongPattern
{
    [JsonPropertyName("pattern_id")]
    public int PatternId { get; set; }

    [JsonPropertyName("signature")]
    public int Signature { get; set; }

    [JsonPropertyName("line")]
    public int Line { get; set; }

    [JsonPropertyName("difficulty")]
    public int Difficulty { get; set; }
}
