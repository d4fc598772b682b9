/*
 * Carries Guid first and SongId second, both as plain numbers.
 */
namespace Web.Protocol;

public class GetAdTicketRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public int SongId { get; set; }
}
