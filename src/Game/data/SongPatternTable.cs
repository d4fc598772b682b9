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
}
