namespace Kvw.Web;

/// <summary>The game client's login state with the game server.</summary>
public sealed class ClientAuthInfo
{
    private static readonly Lazy<ClientAuthInfo> instance = new(() => new ClientAuthInfo());

    private string uuid = string.Empty;

    public static ClientAuthInfo Instance => instance.Value;

    /// <summary>The device-link uuid ("uuid" of the connect-uuid reply).</summary>
    public string UUID
    {
        get => uuid;
        set => uuid = value;
    }
}
