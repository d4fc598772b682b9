/*
 * Looks up several accounts at once; both lists may be null.
 */
namespace Web.Protocol;

public class GetUsersByPuidRequest : Request
{
    [SortOrder(0)]
    public List<string>? Puids { get; set; }

    [SortOrder(1)]
    public List<string>? Fields { get; set; }
}
