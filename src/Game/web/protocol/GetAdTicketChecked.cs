/*
 * Carries Guid alone; no song id is part of this request.
 */
namespace Web.Protocol;

public class GetAdTicketChecked : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }
}
