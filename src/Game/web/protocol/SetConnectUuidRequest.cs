/*
 * Sends a connect code and device text for the player's Guid.
 */
namespace Web.Protocol;

public class SetConnectUuidRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public string? Uuid { get; set; }

    [SortOrder(2)]
    public string? Device { get; set; }
}
