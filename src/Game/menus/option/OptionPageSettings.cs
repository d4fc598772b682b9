namespace Kvw.Menus;

/// <summary>The web pages the options open in the system browser; the build may replace them.</summary>
public static class OptionPageSettings
{
    public static string PortalHost { get; set; } = "https://www.vantor-portal.example";

    public static string TermsOfServicePath { get; set; } = "/mobile/policies/tos";

    public static string PrivacyPolicyPath { get; set; } = "/mobile/notice/160401-privacy-policy";

    public static string OperatingPolicyPath { get; set; } = "/mobile/notice/160401-eula";

    public static string ShopTermsJapan { get; set; } = "https://www.vantor-portal.example/jp/mobile/shop-terms";
}
