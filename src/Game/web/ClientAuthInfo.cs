using Vantor.Foundation;

namespace Kvw.Web;

/// <summary>The game client's login state with the game server.</summary>
public sealed class ClientAuthInfo : Singleton<ClientAuthInfo>
{
    private string ftpUrl = string.Empty;
    private string uuid = string.Empty;

    /// <summary>The file server ("file_server_url" of the server-information reply).</summary>
    public string FTPUrl
    {
        get => ftpUrl;
        set => ftpUrl = value;
    }

    /// <summary>The device-link uuid ("uuid" of the connect-uuid reply).</summary>
    public string UUID
    {
        get => uuid;
        set => uuid = value;
    }
}
