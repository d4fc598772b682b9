/*
 * Carries a single parameter, Uuid, as text that may be null.
 */
namespace Web.Protocol;

public class CheckConnectUuidRequest : Request
{
    [SortOrder(0)]
    public string? Uuid { get; set; }
}
