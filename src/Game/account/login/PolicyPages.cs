using Kvw.Engine;

namespace Kvw.Account;

/// <summary>The platform web site whose policy pages the terms popups link to.</summary>
public static class PolicyPages
{
    public const string TermsOfService = "/mobile/policies/tos/merge";
    public const string Privacy = "/mobile/policies/privacy";
    public const string NightAdvertising = "/mobile/policies/night";
    public const string Eula = "/mobile/notice/160401-eula";
    public const string GlobalPrivacy = "/mobile/notice/160401-privacy-policy";

    /// <summary>The site's address without a final slash; a setting of the build.</summary>
    public static string SiteUrl { get; set; } = "https://www.portal.kvw.invalid";

    public static void Open(string path) => Application.OpenURL(SiteUrl.TrimEnd('/') + path);
}
