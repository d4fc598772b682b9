/*
 * Moves an account from one platform id to another, with the merge choice passed as text.
 */
namespace Web.Protocol;

public class UpdateForMigByPuid : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    /// <summary>
    /// The new id precedes the old; both are texts, so a swap compiles unnoticed.
    /// </summary>
    [SortOrder(1)]
    public string? NewPuid { get; set; }

    [SortOrder(2)]
    public string? OldPuid { get; set; }

    [SortOrder(3)]
    public string? Merge { get; set; }
}
