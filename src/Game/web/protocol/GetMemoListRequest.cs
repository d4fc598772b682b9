/*
 * Carries Guid, then FromMemoId and Limit, which are zero unless set.
 */
namespace Web.Protocol;

public class GetMemoListRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public int FromMemoId { get; set; }

    [SortOrder(2)]
    public int Limit { get; set; }
}
