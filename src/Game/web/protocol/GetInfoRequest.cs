/*
 * Carries Version first, then OS, both as nullable text.
 */
namespace Web.Protocol;

public class GetInfoRequest : Request
{
    [SortOrder(0)]
    public string? Version { get; set; }

    [SortOrder(1)]
    public string? OS { get; set; }
}
