/*
 * Needs no arguments and declares no ordered properties of its own.
 */
namespace Web.Protocol;

public class GetFirstResourceSongListRequest : Request
{
}
