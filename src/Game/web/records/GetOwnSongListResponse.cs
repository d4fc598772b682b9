using System.Text.Json.Serialization;

namespace Web;

/// <summary>The songs the player owns.</summary>
public class GetOwnSongListResponse
{
    [JsonPropertyName("song_ids")]
    public List<int>? SongIds { get; set; }
}
