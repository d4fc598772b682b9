/*
 * Sends one Guid; the handler reads the reply as an array of ids.
 */
namespace Web.Protocol;

public class GetUnlockedProductListRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }
}
