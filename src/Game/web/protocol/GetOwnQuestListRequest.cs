/*
 * Names the player by integer Guid; the reply holds up to three quests.
 */
namespace Web.Protocol;

public class GetOwnQuestListRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }
}
