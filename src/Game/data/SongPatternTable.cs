using Vantor.Data.Table.Loader;

namespace Kvw.Data;

/// <summary>The enabled patterns, by song and by pattern id; disabled rows are dropped at load.</summary>
public class SongPatternTable : ThreadedTableLoader<SongPattern>
{
    public readonly Dictionary<int, List<SongPattern>> songPatterns = [];
    public readonly Dictionary<int, SongPattern> patternToSongTable = [];

    protected override void PostProcess(List<SongPattern>? rows)
    {
        if (rows == null)
            return;
        foreach (var row in rows)
        {
            if (!row.EnablePattern)
                continue;
            if (!songPatterns.TryGetValue(row.SongId, out var list))
            {
                list = [];
                songPatterns.Add(row.SongId, list);
            }
            list.Add(row);
            // Pattern ids are unique among enabled rows: a repeat stops the load.
            patternToSongTable.Add(row.PatternId, row);
        }
    }

    public SongPattern? GetPatternByPatternId(int patternId) =>
        patternToSongTable.TryGetValue(patternId, out var row) ? row : null;

    /// <summary>The song's enabled patterns, or null for a song not in the table.</summary>
    public List<SongPattern>? GetPatterns(int discId) => songPatterns.TryGetValue(discId, out var list) ? list : null;

    public List<SongPattern> GetPatternList(int discId, int line)
    {
        var result = new List<SongPattern>();
        if (!songPatterns.TryGetValue(discId, out var list))
            return result;
        foreach (var row in list)
        {
            if (row.Line == line)
                result.Add(row);
        }
        return result;
    }

    /// <summary>The distinct lane counts of the song's patterns, ascending.</summary>
    public List<int> GetActiveLineList(int discId)
    {
        var result = new List<int>();
        if (!songPatterns.TryGetValue(discId, out var list))
            return result;
        foreach (var row in list)
        {
            if (!result.Contains(row.Line))
                result.Add(row.Line);
        }
        result.Sort();
        return result;
    }

    /// <summary>The smallest signature among the song's patterns of that lane count; int.MaxValue when there is none.</summary>
    public int GetMinimumSignature(int discId, int line)
    {
        var min = int.MaxValue;
        if (!songPatterns.TryGetValue(discId, out var list))
            return min;
        foreach (var row in list)
        {
            if (row.Line == line && row.Signature < min)
                min = row.Signature;
        }
        return min;
    }

    /// <summary>The id of the first pattern of that lane count and signature; 0 when there is none.</summary>
    public int GetSongPatternId(int discId, int line, int signature) => Find(discId, line, signature)?.PatternId ?? 0;

    public DiscInfo.PATTERN_TYPE_NAME GetSongPatternName(int discId, int line, int signature)
    {
        if (!songPatterns.ContainsKey(discId))
            return DiscInfo.PATTERN_TYPE_NAME.Invalid;
        if (Find(discId, line, signature) == null)
            return DiscInfo.PATTERN_TYPE_NAME.Bigener;
        return signature is >= 0 and <= 3 ? (DiscInfo.PATTERN_TYPE_NAME)signature : DiscInfo.PATTERN_TYPE_NAME.Invalid;
    }

    private SongPattern? Find(int discId, int line, int signature)
    {
        if (!songPatterns.TryGetValue(discId, out var list))
            return null;
        foreach (var row in list)
        {
            if (row.Line == line && row.Signature == signature)
                return row;
        }
        return null;
    }
}
