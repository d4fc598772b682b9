/*
 * Declares no parameters; the type itself only distinguishes this request.
 */
namespace Web.Protocol;

public class GetAchievementInfoRequest : Request
{
}
