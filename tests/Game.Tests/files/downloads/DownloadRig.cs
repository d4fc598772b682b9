using System.Text.Json.Nodes;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files.Downloads;
using Kvw.Game.Tests.web;
using Kvw.Peers;
using Kvw.Shell;
using Vantor.Foundation;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.files.downloads;

/// <summary>
/// The web rig with a task host, the file server on 127.0.0.1 and a fresh download queue and job; the game
/// server answers a song's URLs with what <see cref="SongUrls"/> names, under the file server.
/// </summary>
public sealed class DownloadRig : IAsyncDisposable
{
    private readonly string fileServerUrl = GameDefine.FileServerUrl;
    private readonly List<string> written = [];

    private DownloadRig(WebRig web, PatchServer files)
    {
        Web = web;
        Files = files;
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        DlcLoader.ResetForNewProcess();
        MusicDownloader.Restart();
        GameDefine.FileServerUrl = files.BaseUrl + "files/";
        Tag = Guid.NewGuid().ToString("N")[..10];
        web.Peer.Handle("game.getSongUrl", _ => SongReply(SongUrls));
        web.LogIn();
    }

    public WebRig Web { get; }

    public PatchServer Files { get; }

    /// <summary>Unique to this rig, for file names under the shared document root.</summary>
    public string Tag { get; }

    /// <summary>The "varo" entries of the next URL replies, as paths under the file server (or whole URLs).</summary>
    public string[] SongUrls { get; set; } = [];

    public static DownloadRig Start() => new(WebRig.Start(), PatchServer.StartAsync().GetAwaiter().GetResult());

    public static GameReply SongReply(string[] urls) => GameReply.Ok(new JsonObject { ["varo"] = new JsonArray([.. urls.Select(u => (JsonNode)JsonValue.Create(u)!)]) });

    public string Url(string path) => path.Contains("://", StringComparison.Ordinal) ? path : Files.BaseUrl + path;

    /// <summary>A path in the song folder, removed with the rig (with its ".bak").</summary>
    public string DiscPath(string name)
    {
        var path = Path.Combine(PathHelper.DocumentRootPath, DiscInfo.DiscDirectoryPath, Tag + name);
        written.Add(path);
        return path;
    }

    public int SongUrlCalls => Web.Peer.Posts.Sum(p => p.Calls.Count(c => c.Method == "game.getSongUrl"));

    public void Until(Func<bool> done, string what) => Web.Until(done, what);

    /// <summary>Frames until the queue has served everything and its task ended.</summary>
    public void Drain() => Until(Drained, "the queue to drain");

    /// <summary>The same while a request the test holds on purpose is in flight (see <see cref="WebRig.UntilHeld"/>).</summary>
    public void DrainHeld() => Web.UntilHeld(Drained, "the queue to drain");

    private static bool Drained() => DlcLoader.CoroutineState == CoroutineTaskManager.STATE.Sleep && (DlcLoader.LoadList?.Count ?? 0) == 0;

    public async ValueTask DisposeAsync()
    {
        MusicDownloader.Instance.Close();
        await Files.DisposeAsync();
        Drain();
        DlcLoader.ResetForNewProcess();
        MusicDownloader.Restart();
        GameDefine.FileServerUrl = fileServerUrl;
        QVA.My = null;
        foreach (var path in written)
        {
            if (Directory.Exists(path))
                Directory.Delete(path, true);
            File.Delete(path);
            File.Delete(path + ".bak");
        }
        await Web.DisposeAsync();
    }
}
