using Web;

namespace Kvw.Data;

/// <summary>The server's play cost of one pattern joined with its pattern row.</summary>
public class PatternPointData
{
    public SongPattern? Pattern { get; set; }

    public GetPatternUsePoint? Point { get; set; }
}
