/*
 * Carries Guid first, then Token as text that may be null.
 */
namespace Web.Protocol;

public class GetGameAssetForMigByToken : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public string? Token { get; set; }
}
