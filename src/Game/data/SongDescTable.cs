using Vantor.Data.Table.Loader;
using Vantor.Foundation;

namespace Kvw.Data;

/// <summary>The song texts of the current language, and the disc list built from them.</summary>
public class SongDescTable : ThreadedTableLoader<SongDesc>
{
    public List<SongDesc> songDescList = [];

    /// <summary>The disc list: the entry of each song id, in song text order.</summary>
    public readonly Dictionary<int, DiscInfo> Dict = [];

    // The dictionary does not promise its order once entries were removed; the list keeps it.
    private readonly List<DiscInfo> order = [];

    protected override void PostProcess(List<SongDesc>? rows) => songDescList = rows ?? [];

    public DiscInfo? this[int discId] => Dict.TryGetValue(discId, out var disc) ? disc : null;

    /// <summary>One entry per song text row whose song is in the song table and has a name fit for a file.</summary>
    public void BuildDiscInfo(SongTable? songTable)
    {
        Dict.Clear();
        order.Clear();
        foreach (var desc in songDescList)
        {
            var song = songTable?.GetSong(desc.Id);
            if (song == null)
            {
                Debug.LogWarning("song text " + desc.Id + " has no song row; the song gets no entry");
                continue;
            }
            if (!IsFileName(song.Name))
            {
                Debug.LogWarning("song " + song.SongId + " has the name \"" + song.Name + "\", which is not a plain file name; the song gets no entry");
                continue;
            }
            if (Dict.ContainsKey(song.SongId))
            {
                Debug.LogWarning("song text " + desc.Id + " is repeated; the first row stays");
                continue;
            }
            var disc = new DiscInfo(song, desc);
            Dict.Add(disc.Id, disc);
            order.Add(disc);
        }
    }

    public bool IsEnableDisc(int discId) => Dict.ContainsKey(discId);

    public List<DiscInfo> GetDiscInfoList() => [.. order];

    /// <summary>The entries that are installed and purchased.</summary>
    public List<DiscInfo> GetEnableDiscInfoList()
    {
        var list = new List<DiscInfo>(order.Count);
        foreach (var disc in order)
        {
            if (disc.IsInstalled && disc.IsPurchased)
                list.Add(disc);
        }
        return list;
    }

    public List<int> GetHavedDiscIdList()
    {
        var list = new List<int>(order.Count);
        foreach (var disc in order)
        {
            if (disc.IsHaved)
                list.Add(disc.Id);
        }
        return list;
    }

    /// <summary>The entries of the given ids in their order; ids without an entry are left out.</summary>
    public List<DiscInfo> GetDiscInfoFromIdList(params IEnumerable<int> ids)
    {
        var list = new List<DiscInfo>();
        foreach (var id in ids)
        {
            if (Dict.TryGetValue(id, out var disc))
                list.Add(disc);
        }
        return list;
    }

    public void Close()
    {
        Dict.Clear();
        order.Clear();
    }

    // The name becomes the base of the song's file names and of what is deleted: it must stay in the song folder.
    private static bool IsFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..")
            return false;
        if (name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal) || name.Contains(':') || name.Contains('\0'))
            return false;
        return !Path.IsPathRooted(name);
    }
}
