/*
 * Sends the player's Guid, then the new nickname, which may be null.
 */
namespace Web.Protocol;

public class SetNickname : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public string? NewNickname { get; set; }
}
