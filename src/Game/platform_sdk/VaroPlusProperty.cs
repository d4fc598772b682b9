namespace Kvw.PlatformSdk;

/// <summary>The application's identity on the portal platform.</summary>
[Serializable]
public sealed class VaroPlusProperty
{
    public int appId;
    public string appKey = string.Empty;
    public string appSecret = string.Empty;
}
