/*
 * Carries six nullable texts and no Guid. As they share one type, swapping two positions compiles
 * but sends values under wrong meanings.
 */
namespace Web.Protocol;

public class LoginV2Request : Request
{
    [SortOrder(0)]
    public string? AccessToken { get; set; }

    [SortOrder(1)]
    public string? NickName { get; set; }

    [SortOrder(2)]
    public string? ProfileImg { get; set; }

    [SortOrder(3)]
    public string? Version { get; set; }

    [SortOrder(4)]
    public string? Device { get; set; }

    [SortOrder(5)]
    public string? RegNation { get; set; }
}
