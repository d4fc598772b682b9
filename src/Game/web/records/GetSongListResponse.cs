using System.Text.Json.Serialization;

namespace Web;

/// <summary>Not used: the call is never sent.</summary>
public class GetSongListResponse
{
    [JsonPropertyName("songs")]
    public List<Song>? Songs { get; set; }
}
