namespace Kvw.Account;

/// <summary>The result handlers of the portal SDK's login and product calls, and what they leave behind.</summary>
public static class VPDelegate
{
    /// <summary>The store price map: store product id → display price text. Filled from the platform's product lists; never cleared.</summary>
    public static readonly Dictionary<string, string> m_DicInapp = new(StringComparer.Ordinal);
}
