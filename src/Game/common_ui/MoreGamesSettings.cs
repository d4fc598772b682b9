using System.Text.Json;
using Kvw.PlatformSdk;
using Kvw.Web;
using Web;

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

    /// <summary>The list's entries; null when the text is not the list's envelope or an entry is no content record.</summary>
    public static MoreGamesContentList[]? ParseContentList(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            var list = JsonSerializer.Deserialize(text, ReplyJsonContext.Default.JsonResponseMoreGames)?.ContentList;
            if (list == null)
                return null;
            var entries = new MoreGamesContentList[list.Count];
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].ValueKind != JsonValueKind.Object)
                    return null;
                entries[i] = list[i].Deserialize(ReplyJsonContext.Default.MoreGamesContentList)!;
            }
            return entries;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
