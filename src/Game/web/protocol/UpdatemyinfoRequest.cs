/*
 * Adds no parameters, so nothing in it names the player.
 */
namespace Web.Protocol;

public class UpdatemyinfoRequest : Request
{
}
