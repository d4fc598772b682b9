using Kvw.PlatformSdk;

namespace Kvw.CommonUi;

/// <summary>Where the portal's more-games pages are.</summary>
public static class MoreGamesSettings
{
    public const string ListPath = "/:more_Web/index";
    public const string RecommendPath = "/:more_Web/recommendEnd/";

    /// <summary>The host of the cross-promotion list, without a closing '/'.</summary>
    public static string ListHost { get; set; } = "https://moregames.portal.example";

    public static string RecommendPageLive { get; set; } = "https://moregames.portal.example" + RecommendPath;

    public static string RecommendPageTest { get; set; } = "https://moregames-test.portal.example" + RecommendPath;

    /// <summary>The list's address; the values travel as URI data, whatever the platform answered.</summary>
    public static string ListUrl(int appId, string? locale) =>
        ListHost + ListPath + "?app_id=" + Uri.EscapeDataString(appId.ToString(System.Globalization.CultureInfo.InvariantCulture))
        + "&locale=" + Uri.EscapeDataString(locale ?? string.Empty) + "&adset_type=MC";

    public static string RecommendPage(Constants.TargetServer target) =>
        target == Constants.TargetServer.TARN_REAL ? RecommendPageLive : RecommendPageTest;
}
