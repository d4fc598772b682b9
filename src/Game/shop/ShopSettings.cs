namespace Kvw.Shop;

/// <summary>Where the shops' links lead; the host is the portal operator's and can be set.</summary>
public static class ShopSettings
{
    public static string PortalHost { get; set; } = "https://policy.portal.example";

    /// <summary>The terms of service at their section on paid items.</summary>
    public static string PaidItemTermsUrl => PortalHost.TrimEnd('/') + "/mobile/policies/tos/GMS_K#rule14";
}
