/*
 * Orders NewPuid before OldPuid; both are int, so swapping them still compiles.
 */
namespace Web.Protocol;

public class ChangeRecoverForMigByPuid : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public int NewPuid { get; set; }

    [SortOrder(2)]
    public int OldPuid { get; set; }
}
