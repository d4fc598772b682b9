/*
 * Sends one Guid; the reply gives the pass end and server time.
 */
namespace Web.Protocol;

public class GetUserFreePassRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }
}
