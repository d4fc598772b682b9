using Vantor.Data.Table.Loader;

namespace Kvw.Data;

/// <summary>The song rows, in file order, by song id and by the id of the item that sells them.</summary>
public class SongTable : ThreadedTableLoader<Song>
{
    public List<Song> songList = [];
    public Dictionary<int, Song> songDictionary = [];
    public Dictionary<int, Song> itemDictionary = [];
    public List<int> songIdList = [];

    protected override void PostProcess(List<Song>? rows)
    {
        songList = [];
        songDictionary = [];
        itemDictionary = [];
        songIdList = [];
        if (rows == null)
            return;
        foreach (var row in rows)
        {
            songList.Add(row);
            // Song ids and item ids are unique: a repeat stops the load.
            songDictionary.Add(row.SongId, row);
            itemDictionary.Add(row.ItemId, row);
            songIdList.Add(row.SongId);
        }
    }

    public Song? GetSong(int songId) => songDictionary.TryGetValue(songId, out var row) ? row : null;

    public Song? GetSongFromItemId(int itemId) => itemDictionary.TryGetValue(itemId, out var row) ? row : null;

    /// <summary>The table's own list, not a copy.</summary>
    public List<int> GetSongIdList() => songIdList;
}
