/*
 * Carries SongId and Line, then a starting rank with a Range, not an end rank.
 */
namespace Web.Protocol;

public class GetLineScoreRangeWithLevelRequest : Request
{
    [SortOrder(0)]
    public int SongId { get; set; }

    [SortOrder(1)]
    public int Line { get; set; }

    [SortOrder(2)]
    public int FromRank { get; set; }

    [SortOrder(3)]
    public int Range { get; set; }
}
