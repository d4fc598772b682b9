namespace Kvw.PlatformSdk;

/// <summary>The platform server's base URL in each environment; deployment settings.</summary>
[Serializable]
public sealed class ServerUrlProperty
{
    public string dev = "https://dev-api.portal.kvw.invalid";
    public string vpgQa = "https://qa-api.portal.kvw.invalid";
    public string tarnQa = "https://stage-api.portal.kvw.invalid";
    public string tarnReal = "https://api.portal.kvw.invalid";
}
