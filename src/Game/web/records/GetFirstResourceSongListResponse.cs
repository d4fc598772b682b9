using System.Text.Json.Serialization;

namespace Web;

/// <summary>The songs of the first resource set.</summary>
public class GetFirstResourceSongListResponse
{
    [JsonPropertyName("first_resource_songs")]
    public List<FirstResourceSong>? Songs { get; set; }
}
