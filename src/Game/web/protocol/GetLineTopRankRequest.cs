/*
 * Carries Line, then FromRank and ToRank as two ranks, and a nullable Guids list last.
 */
namespace Web.Protocol;

public class GetLineTopRankRequest : Request
{
    [SortOrder(0)]
    public int Line { get; set; }

    [SortOrder(1)]
    public int FromRank { get; set; }

    [SortOrder(2)]
    public int ToRank { get; set; }

    [SortOrder(3)]
    public List<int>? Guids { get; set; }
}
