/*
 * Carries Guid, SongId and Line in that order, all as numbers.
 */
namespace Web.Protocol;

public class GetLineScoreMyRankWithNext : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public int SongId { get; set; }

    [SortOrder(2)]
    public int Line { get; set; }
}
