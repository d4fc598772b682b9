/*
 * Asks for a song's address by player, song and two client texts; the downloader reads the raw
 * result.
 */
namespace Web.Protocol;

public class GetSongUrlRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public int SongId { get; set; }

    [SortOrder(2)]
    public string? ClientOS { get; set; }

    [SortOrder(3)]
    public string? Version { get; set; }
}
