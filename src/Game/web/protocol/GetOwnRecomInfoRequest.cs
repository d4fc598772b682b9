/*
 * Carries one parameter, the integer Guid at position 0.
 */
namespace Web.Protocol;

public class GetOwnRecomInfoRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }
}
