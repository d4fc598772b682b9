/*
 * Asks for a pattern's address, which arrives as bare text; the two trailing texts may be null.
 */
namespace Web.Protocol;

public class GetPatternUrlRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public int PatternId { get; set; }

    [SortOrder(2)]
    public string? EarphoneMode { get; set; }

    [SortOrder(3)]
    public string? DeviceType { get; set; }
}
