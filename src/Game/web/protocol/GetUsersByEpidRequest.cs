/*
 * Pairs a list of ids with a list of field names.
 */
namespace Web.Protocol;

public class GetUsersByEpidRequest : Request
{
    [SortOrder(0)]
    public List<string>? Epids { get; set; }

    [SortOrder(1)]
    public List<string>? Fields { get; set; }
}
