using Kvw.Peers;
using Kvw.Shell;
using Kvw.Web;

namespace Kvw.Host;

/// <summary>
/// The game server and the patch and file server of the journey, on 127.0.0.1 in this process, with the
/// client pointed at them; stopped when the journey ends.
/// </summary>
public sealed class JourneyPeers : IDisposable
{
    private JourneyPeers(GameServer server, PatchServer files)
    {
        Server = server;
        Files = files;
    }

    public GameServer Server { get; }

    public PatchServer Files { get; }

    public static JourneyPeers Start()
    {
        var server = GameServer.StartAsync().GetAwaiter().GetResult().UseStandardAnswers();
        var files = PatchServer.StartAsync().GetAwaiter().GetResult();
        WebClientSettings.AllowLoopbackHttp = true;
        var auth = ClientAuthInfo.Instance;
        auth.URL = server.RpcUrl;
        GameDefine.FileServerUrl = files.BaseUrl + "files/";
        return new JourneyPeers(server, files);
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Files.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
