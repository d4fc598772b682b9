/*
 * Adds no parameters to Request, so the call goes out without arguments.
 */
namespace Web.Protocol;

public class GetSongInfoRequest : Request
{
}
