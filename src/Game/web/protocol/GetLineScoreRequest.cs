/*
 * Carries SongId and Line, then a nullable list of Guids last.
 */
namespace Web.Protocol;

public class GetLineScoreRequest : Request
{
    [SortOrder(0)]
    public int SongId { get; set; }

    [SortOrder(1)]
    public int Line { get; set; }

    [SortOrder(2)]
    public List<int>? Guids { get; set; }
}
