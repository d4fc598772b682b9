using System.Diagnostics;
using System.Text;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Peers;
using Kvw.Shell;
using Kvw.Web;

namespace Kvw.Game.Tests.web;

/// <summary>The batch client, the login state, the input lock and the failure questions are process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WebCollection
{
    public const string Name = "Web client statics";
}

/// <summary>A simulated host, a fresh batch client and login state, and optionally the game server on 127.0.0.1.</summary>
public sealed class WebRig : IAsyncDisposable
{
    public const string FailedText = "Network failed";
    public const string RetryText = "Retry";
    public const string CloseText = "Close";
    public const string OkText = "OK";
    public const string UpdateText = "Please update";
    public const string RestartText = "Session expired";

    private WebRig(GameServer? server)
    {
        Server = server;
        Host = new HeadlessHost();
        Host.World.MakeCurrent();
        Reset();
        QVA.StringTable.Open(Encoding.UTF8.GetBytes(
            "id,text_KR,text_US,text_JP,text_CN,text_TW\n" +
            $"NETWORK_FAILED_001,{FailedText},{FailedText},{FailedText},{FailedText},{FailedText}\n" +
            $"COMMON_MB_008_RETRY,{RetryText},{RetryText},{RetryText},{RetryText},{RetryText}\n" +
            $"COMMON_MB_007_CLOSE,{CloseText},{CloseText},{CloseText},{CloseText},{CloseText}\n" +
            $"COMMON_MB_001_OK,{OkText},{OkText},{OkText},{OkText},{OkText}\n" +
            $"UPDATE_MSG_ANDROID,{UpdateText},{UpdateText},{UpdateText},{UpdateText},{UpdateText}\n" +
            $"SVC_04002,{RestartText},{RestartText},{RestartText},{RestartText},{RestartText}\n"));
        WebClientSettings.AllowLoopbackHttp = true;
        if (server != null)
            ClientAuthInfo.Instance.URL = server.RpcUrl;
        Log = new LogCapture();
    }

    public HeadlessHost Host { get; }

    public GameServer? Server { get; }

    public GameServer Peer => Server ?? throw new InvalidOperationException("this rig has no server");

    public LogCapture Log { get; }

    public static QL2WebNetwork2 Network => WebRequest2.Network;

    public static WebRig Offline() => new(null);

    /// <summary>
    /// Made without awaiting: the host's world is current only for the flow that creates it, and an
    /// awaited factory would leave the test's own flow outside it.
    /// </summary>
    public static WebRig Start() => new(GameServer.StartAsync().GetAwaiter().GetResult());

    /// <summary>Logs in as the server's player: the guid and the credentials it issued.</summary>
    public void LogIn(int guid = 77)
    {
        var auth = ClientAuthInfo.Instance;
        auth.Guid = guid;
        auth.ApiToken = Peer.ApiToken;
        auth.SecretKey = Peer.SecretKey;
    }

    /// <summary>Runs frames until the condition holds, each once the peer has answered what was asked before it.</summary>
    public void Until(Func<bool> done, string what)
    {
        Host.World.MakeCurrent();
        Settled.Until(Host, Host.RunFrame, done, what);
    }

    /// <summary>
    /// Runs frames while a request the test holds on purpose is in flight (a stalled or trickling peer watched
    /// by the client's own real-time limits); the limit is generous real time.
    /// </summary>
    public void UntilHeld(Func<bool> done, string what)
    {
        Host.World.MakeCurrent();
        Settled.UntilHeld(Host.RunFrame, done, what);
    }

    /// <summary>Runs frames until no post is in flight.</summary>
    public void Settle() => Until(() => !MarlWWWContext.IsActive, "the posts to end");

    public async ValueTask DisposeAsync()
    {
        // The server goes first, so that a post it still holds ends instead of waiting for its time-out.
        if (Server != null)
            await Server.DisposeAsync();
        Settle();
        Log.Dispose();
        Reset();
        QVA.StringTable.Close();
        Host.Dispose();
    }

    /// <summary>A fresh batch client, login state and input lock, as at a new process start.</summary>
    public static void Reset()
    {
        WebRequest2.ResetForNewProcess();
        MarlWWWContext.ResetForNewProcess();
        NetworkFailedPopup.ResetForNewProcess();
        ClientAuthInfo.Restart();
        CGameSystem.Instance.Destroy();
        InternalSceneLocker.ClearLockInput();
        WebClientSettings.AllowLoopbackHttp = false;
        WebClientSettings.TimeoutSeconds = 30;
    }
}
