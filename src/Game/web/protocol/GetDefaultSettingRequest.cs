/*
 * Adds no members to Request, so it has no arguments to fill.
 */
namespace Web.Protocol;

public class GetDefaultSettingRequest : Request
{
}
