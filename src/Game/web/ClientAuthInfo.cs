using Kvw.PlatformSdk;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Web;

/// <summary>
/// The game client's login state with the game server: the endpoint and file server the server names,
/// the platform access token, the game-server user id and its credentials, and a few service flags.
/// The credentials are never stored or logged.
/// </summary>
public sealed class ClientAuthInfo : Singleton<ClientAuthInfo>
{
    private string? url = string.Empty;
    private string? ftpUrl = string.Empty;
    private string? fileManageVersion = string.Empty;
    private string? serviceType = string.Empty;
    private bool coupon;
    private string? eventUrl;
    private string accessToken = string.Empty;
    private int guid;
    private string? apiToken = string.Empty;
    private string? secretKey = string.Empty;
    private string? secretVer = string.Empty;
    private string? uuid = string.Empty;
    private string epid = string.Empty;
    private string blockType = string.Empty;
    private string blockEndDate = string.Empty;

    /// <summary>The game-server endpoint: the server-named one once stored, else the built-in default.</summary>
    public string URL
    {
        // An absent endpoint (a reply without one) is no better than an empty one: both fall back.
        get => string.IsNullOrEmpty(url) ? WebClientSettings.DefaultEndpointFor(KVWSettings.TargetServer) : url;
        set => url = value;
    }

    /// <summary>The file server ("file_server_url" of the server-information reply).</summary>
    public string? FTPUrl
    {
        get => ftpUrl;
        set => ftpUrl = value;
    }

    public string? FileManageVersion
    {
        get => fileManageVersion;
        set => fileManageVersion = value;
    }

    public string? ServiceType
    {
        get => serviceType;
        set => serviceType = value;
    }

    public bool Coupon
    {
        get => coupon;
        set => coupon = value;
    }

    /// <summary>The notice page; null until the server-information reply named one.</summary>
    public string? EventUrl
    {
        get => eventUrl;
        set => eventUrl = value;
    }

    /// <summary>The platform login's access token.</summary>
    public string AccessToken
    {
        get => accessToken;
        set => accessToken = value;
    }

    /// <summary>The player's game-server id; 0 before login.</summary>
    public int Guid
    {
        get => guid;
        set => guid = value;
    }

    public string? ApiToken
    {
        get => apiToken;
        set => apiToken = value;
    }

    public string? SecretKey
    {
        get => secretKey;
        set => secretKey = value;
    }

    /// <summary>The key version the login reply named; the requests always send their own.</summary>
    public string? SecretVer
    {
        get => secretVer;
        set => secretVer = value;
    }

    /// <summary>The device-link uuid ("uuid" of the connect-uuid reply); null when the reply had none.</summary>
    public string? UUID
    {
        get => uuid;
        set => uuid = value;
    }

    public string Epid
    {
        get => epid;
        set => epid = value;
    }

    public string BlockType
    {
        get => blockType;
        set => blockType = value;
    }

    public string BlockEndDate
    {
        get => blockEndDate;
        set => blockEndDate = value;
    }
}
