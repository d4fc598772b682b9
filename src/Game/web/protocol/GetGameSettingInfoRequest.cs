/*
 * Carries one text parameter, Key, which may be left null.
 */
namespace Web.Protocol;

public class GetGameSettingInfoRequest : Request
{
    [SortOrder(0)]
    public string? Key { get; set; }
}
