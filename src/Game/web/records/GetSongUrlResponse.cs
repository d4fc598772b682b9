namespace Web;

/// <summary>Nothing: the song downloader reads the raw result.</summary>
public class GetSongUrlResponse
{
}
