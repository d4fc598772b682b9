/*
 * Sends one integer Guid, an account number rather than a System.Guid.
 */
namespace Web.Protocol;

public class GetOwnAchievementListRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }
}
