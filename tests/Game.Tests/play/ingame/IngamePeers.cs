using System.Text;
using System.Text.Json.Nodes;
using Kvw.Data;
using Kvw.Files.Downloads;
using Kvw.Peers;
using Kvw.Shell;
using Kvw.Web;

namespace Kvw.Game.Tests.play;

/// <summary>
/// The game server and the file server on 127.0.0.1 for a play outside the test mode: the player is logged in,
/// the server answers in its standard shapes and names the rig's pattern, served by the file server.
/// </summary>
public sealed class IngamePeers : IAsyncDisposable
{
    public const string FailedText = "Network failed";
    public const string PatternPath = "patterns/play.bytes";

    private IngamePeers(GameServer game, PatchServer files, byte[] pattern)
    {
        Game = game;
        Files = files;
        Reset();
        QVA.StringTable.Open(Encoding.UTF8.GetBytes(
            "id,text_KR,text_US,text_JP,text_CN,text_TW\n" +
            Row("NETWORK_FAILED_001", FailedText) + Row("COMMON_MB_008_RETRY", "Retry") + Row("COMMON_MB_007_CLOSE", "Close") +
            Row("COMMON_MB_001_OK", "OK") + Row("FREEPASS_003", "Pass expired")));
        WebClientSettings.AllowLoopbackHttp = true;
        var auth = ClientAuthInfo.Instance;
        auth.URL = game.RpcUrl;
        auth.Guid = GameAnswers.Guid;
        auth.ApiToken = game.ApiToken;
        auth.SecretKey = game.SecretKey;
        game.UseStandardAnswers();
        files.Put(PatternPath, pattern);
        PatternUrl = files.BaseUrl + PatternPath;
        game.Handle("game.getPatternUrl", _ => GameReply.Ok(JsonValue.Create(PatternUrl)));
        // The song selection chooses the pattern's kind before a normal play.
        CGameSystem.Instance.gamePatternTypeName = DiscInfo.PATTERN_TYPE_NAME.Original;
    }

    public GameServer Game { get; }

    public PatchServer Files { get; }

    public string PatternUrl { get; }

    /// <summary>Started without awaiting, so that the rig's world stays current for the test's own flow.</summary>
    public static IngamePeers Start(byte[] pattern) =>
        new(GameServer.StartAsync().GetAwaiter().GetResult(), PatchServer.StartAsync().GetAwaiter().GetResult(), pattern);

    /// <summary>The calls of every post so far, by method name, in order.</summary>
    public List<List<string>> Batches() => [.. Game.Posts.Select(p => p.Calls.Select(c => c.Method).ToList())];

    /// <summary>Frames until the condition holds, each once the peers have answered what was asked before it.</summary>
    public static void Await(IngameRig rig, Func<bool> condition, string what) => Settled.Until(rig.Host, rig.Frame, condition, what);

    public int Count(string method) => Game.Posts.Sum(p => p.Calls.Count(c => c.Method == method));

    public async ValueTask DisposeAsync()
    {
        await Game.DisposeAsync();
        await Files.DisposeAsync();
        Reset();
        CGameSystem.Instance.Destroy();
        QVA.StringTable.Close();
    }

    private static string Row(string id, string text) => $"{id},{text},{text},{text},{text},{text}\n";

    private static void Reset()
    {
        WebRequest2.ResetForNewProcess();
        MarlWWWContext.ResetForNewProcess();
        NetworkFailedPopup.ResetForNewProcess();
        ClientAuthInfo.Restart();
        InternalSceneLocker.ClearLockInput();
        WebClientSettings.AllowLoopbackHttp = false;
        DlcLoader.ResetForNewProcess();
        Vantor.Foundation.GameStateManager.Restart();
    }
}
