/*
 * Declares no filter or paging parameters, only the bare request type.
 */
namespace Web.Protocol;

public class GetItemListRequest : Request
{
}
