using Vantor.Foundation;
using Web;

namespace Kvw.Data;

/// <summary>The play cost of each pattern: the last use-point reply joined with the pattern table.</summary>
public class PatternUsePointDataManager
{
    public GetPatternUsePointDataResponse? res;
    public List<PatternPointData> patternUsePointList = [];

    public void ApplyPatternUsePointData(GetPatternUsePointDataResponse? reply) => res = reply;

    /// <summary>
    /// Rebuilds the list from the reply held now; records of patterns the table does not offer are dropped.
    /// Before any reply the list is empty.
    /// </summary>
    public void Open(SongPatternTable? songPatternTable)
    {
        var list = new List<PatternPointData>();
        var points = res?.GetPatternUsePointList;
        if (points != null)
        {
            foreach (var point in points)
            {
                if (point == null)
                    continue;
                var pattern = songPatternTable?.GetPatternByPatternId(point.PatternId);
                if (pattern != null)
                    list.Add(new PatternPointData { Pattern = pattern, Point = point });
            }
        }
        patternUsePointList = list;
    }

    /// <summary>A new list of the entries of that song and lane count, matched on the pattern row.</summary>
    public List<PatternPointData> GetPatternPointDataList(int songId, int line)
    {
        var found = new List<PatternPointData>();
        foreach (var data in patternUsePointList)
        {
            if (data.Pattern!.SongId == songId && data.Pattern.Line == line)
                found.Add(data);
        }
        Debug.Log("PatternUsePointData song " + songId + " line " + line + ": " + found.Count);
        return found;
    }

    public PatternPointData? GetPatternPointData(int songId, int line, int signature)
    {
        foreach (var data in patternUsePointList)
        {
            var pattern = data.Pattern!;
            if (pattern.SongId == songId && pattern.Line == line && pattern.Signature == signature)
                return data;
        }
        return null;
    }
}
