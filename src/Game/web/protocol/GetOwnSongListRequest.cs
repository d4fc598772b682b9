/*
 * Sends the integer Guid; the reply lists the owned songs by id.
 */
namespace Web.Protocol;

public class GetOwnSongListRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }
}
