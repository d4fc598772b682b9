using Vantor.Foundation;

namespace Kvw.Web;

/// <summary>The game client's login state with the game server.</summary>
public sealed class ClientAuthInfo : Singleton<ClientAuthInfo>
{
    private string uuid = string.Empty;

    /// <summary>The device-link uuid ("uuid" of the connect-uuid reply).</summary>
    public string UUID
    {
        get => uuid;
        set => uuid = value;
    }
}
