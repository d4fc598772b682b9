/*
 * Carries Guid as a number, then Puid and Token as text.
 */
namespace Web.Protocol;

public class CheckForMigByToken : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public string? Puid { get; set; }

    [SortOrder(2)]
    public string? Token { get; set; }
}
