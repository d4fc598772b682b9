using Kvw.PlatformSdk;

namespace Kvw.Web;

/// <summary>
/// Where and how the game client reaches its server: the built-in endpoint, which addresses a post may
/// go to, and how long a post may take.
/// </summary>
public static class WebClientSettings
{
    public const string RpcPath = "/KVW/rpc";

    private const string CommonEndpoint = "https://api.kvw.example" + RpcPath;
    private const string LiveEndpoint = "https://api.kvw.example" + RpcPath;

    /// <summary>Seconds a post may take before it fails; 0 waits for ever.</summary>
    public static int TimeoutSeconds { get; set; } = 30;

    /// <summary>The most a game-server reply may hold; a larger one fails as a transport error.</summary>
    public static long MaxReplyBytes { get; set; } = 32L << 20;

    /// <summary>The most a picture the menus fetch may hold.</summary>
    public static long MaxPictureBytes { get; set; } = 16L << 20;

    /// <summary>Lets posts go over plain http to 127.0.0.1 (a local server in tests); https is always allowed.</summary>
    public static bool AllowLoopbackHttp { get; set; }

    /// <summary>The endpoint used until the server names one.</summary>
    public static string DefaultEndpointFor(Constants.TargetServer target) =>
        target == Constants.TargetServer.TARN_REAL ? LiveEndpoint : CommonEndpoint;

    /// <summary>
    /// True for an https address, and for plain http to 127.0.0.1 when <see cref="AllowLoopbackHttp"/> is set:
    /// the headers carry the secret key, so they must not travel in clear to anybody else.
    /// </summary>
    public static bool IsAllowedEndpoint(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return false;
        if (uri.Scheme == Uri.UriSchemeHttps)
            return true;
        return AllowLoopbackHttp && uri.Scheme == Uri.UriSchemeHttp && uri.Host == "127.0.0.1";
    }
}
