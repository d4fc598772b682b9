/*
 * Identifies the account by Puid alone, sent as nullable text.
 */
namespace Web.Protocol;

public class GetGameAssetByPuid : Request
{
    [SortOrder(0)]
    public string? Puid { get; set; }
}
