/*
 * Starts a play; the reply brings the token its result must return.
 */
namespace Web.Protocol;

public class GetPreviewPlayInfoRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public int PatternId { get; set; }

    [SortOrder(2)]
    public int FreePass { get; set; }
}
