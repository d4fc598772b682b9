/*
 * Carries Guid as a number, followed by Device as nullable text.
 */
namespace Web.Protocol;

public class GetConnectUuidRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public string? Device { get; set; }
}
