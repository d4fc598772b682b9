using System.Text.Json.Serialization;

namespace Web;

/// <summary>A song of the first resource set.</summary>
public class FirstResourceSong
{
    [JsonPropertyName("song_id")]
    public int SongId { get; set; }

    [JsonPropertyName("name")]
    public string? Name { get; set; }
}
