/*
 * Carries only Puid, here as nullable text rather than a number.
 */
namespace Web.Protocol;

public class CheckForMigByPuid : Request
{
    [SortOrder(0)]
    public string? Puid { get; set; }
}
