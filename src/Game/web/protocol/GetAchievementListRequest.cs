/*
 * Takes no arguments, so it declares no ordered properties of its own.
 */
namespace Web.Protocol;

public class GetAchievementListRequest : Request
{
}
