/*
 * Carries one number, Guid, as its only declared parameter.
 */
namespace Web.Protocol;

public class GetAdSongList : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }
}
