/*
 * Adds no ordered parameters of its own to the Request base.
 */
namespace Web.Protocol;

public class GetAchievementCountRequest : Request
{
}
