using System.Text.Json.Serialization;

namespace Web;

/// <summary>The songs offered for advert play.</summary>
public class GetAdSongList
{
    [JsonPropertyName("songList")]
    public List<int>? SongList { get; set; }
}
