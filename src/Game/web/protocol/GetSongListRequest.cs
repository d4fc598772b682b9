/*
 * Takes no parameters; according to GetSongListResponse, this call is never sent.
 */
namespace Web.Protocol;

public class GetSongListRequest : Request
{
}
