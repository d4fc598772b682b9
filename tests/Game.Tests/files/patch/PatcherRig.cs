using System.Text;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Peers;
using Kvw.Shell;
using KVW.Data;
using Vantor.Foundation;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.files.patch;

/// <summary>Records what a patch run tells its reporter, and answers the consent question as told.</summary>
public sealed class RecordingReporter : IPatchReporter
{
    public List<string> Events { get; } = [];

    public List<float> Progress { get; } = [];

    public List<PatchProgressMessageType> Messages { get; } = [];

    public List<PatchSystem.ErrorType> Errors { get; } = [];

    /// <summary>The answer to give at once; none keeps the callback in <see cref="PendingAnswer"/>.</summary>
    public bool? Answer { get; set; } = true;

    public Action<bool>? PendingAnswer { get; private set; }

    public List<long> Asked { get; } = [];

    public bool Completed => Events.Contains("complete");

    public void OnPatchSuccess() => Events.Add("success");

    public void OnPatchError(PatchSystem.ErrorType errorType)
    {
        Errors.Add(errorType);
        Events.Add("error " + errorType);
    }

    public void OnPatchProgress(float progress) => Progress.Add(progress);

    public void OnPatchMessage(PatchProgressMessageType messageType)
    {
        Messages.Add(messageType);
        Events.Add(messageType.ToString());
    }

    public void OnPatchComplete() => Events.Add("complete");

    public void ShowStartPatchPopup(long downloadBytes, Action<bool> callback)
    {
        Asked.Add(downloadBytes);
        Events.Add("ask " + downloadBytes);
        if (Answer is { } answer)
            callback(answer);
        else
            PendingAnswer = callback;
    }
}

/// <summary>
/// The patch driver against the real patch server peer: the data folder's "/res" tree and the install pack
/// under the streaming-assets folder, both made fresh, a host on the simulated clock with the task host,
/// and the application's version in the settings.
/// </summary>
public sealed class PatcherRig : IAsyncDisposable
{
    public const string Version = "7";

    private readonly string savedSubPath = PathHelper.DocumentSubPath;
    private readonly string savedFileServer = GameDefine.FileServerUrl;
    private readonly string savedPatchServer = PatchManager.FileServerUrl;
    private readonly string savedRemoteRoot = PatchManager.RemoteRoot;

    private PatcherRig(PatchServer server)
    {
        Server = server;
        Clean();
        KVWSettings.Reset();
        KVWSettings.BundleVersion = "1.3.5";
        KVWSettings.VersionCode = 42;
        NewProcess();
    }

    public PatchServer Server { get; }

    public HeadlessHost Host { get; private set; } = null!;

    public RecordingReporter Reporter { get; private set; } = null!;

    public Patcher Patcher { get; private set; } = null!;

    /// <summary>The patch server path the login state would give: the server root + "patch".</summary>
    public string ServerPath => Server.BaseUrl + "patch";

    public string RemoteRoot => "patch/phone_new/" + Version + "/android";

    public static string DataRes => PathHelper.DocumentRootPath + "/res";

    public static string PackFolder => Path.Combine(Application.StreamingAssetsPath, "InstallPack");

    public static async Task<PatcherRig> StartAsync() => new(await PatchServer.StartAsync());

    /// <summary>A new process as far as the patch sees it: a new world and a new driver.</summary>
    public void NewProcess()
    {
        Host?.Dispose();
        Host = new HeadlessHost();
        Host.World.MakeCurrent();
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        Reporter = new RecordingReporter();
        Patcher = new Patcher { Reporter = Reporter };
        PatchManager.Clear();
    }

    public void Publish(IReadOnlyList<TreeFile> files, string? root = null)
    {
        root ??= RemoteRoot;
        var manifest = Encoding.UTF8.GetBytes(PatchRig.ManifestText(files));
        Server.Put(root + "/patch_new.csv.lz4", LZ4ChunkWriter.Encode(manifest, 512));
        foreach (var f in files)
            Server.Put(root + "/" + f.Path, f.Content);
    }

    /// <summary>Writes the install-pack list with these lines and the files that each "res/…" line names.</summary>
    public static void WritePack(IEnumerable<string> lines, IReadOnlyDictionary<string, byte[]> files)
    {
        var folder = Path.Combine(PackFolder, "android");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "InstallPack"), string.Join("\r\n", lines) + "\n");
        foreach (var (relative, bytes) in files)
        {
            var full = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
    }

    public static string Local(string relative) => DataRes + "/" + relative;

    public static byte[]? ReadLocal(string relative) => File.Exists(Local(relative)) ? File.ReadAllBytes(Local(relative)) : null;

    /// <summary>Starts the patch and runs frames until the run ends (the network is real).</summary>
    public void Run(string? serverPath = null, Func<bool>? until = null)
    {
        // The current world does not flow out of the async start-up, so it is made current here.
        Host.World.MakeCurrent();
        Patcher.StartPatch(serverPath ?? ServerPath, Version);
        RunWhile(() => PatchTaskManager.IsRunning(Patcher.Process) && (until == null || !until()));
    }

    public void RunWhile(Func<bool> busy)
    {
        Host.World.MakeCurrent();
        PatchRig.RunWhile(Host, busy);
    }

    private static void Clean()
    {
        foreach (var folder in new[] { DataRes, PackFolder, PathHelper.DocumentRootPath + "/other" })
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        Clean();
        KVWSettings.Reset();
        PathHelper.DocumentSubPath = savedSubPath;
        GameDefine.FileServerUrl = savedFileServer;
        PatchManager.FileServerUrl = savedPatchServer;
        PatchManager.RemoteRoot = savedRemoteRoot;
        PatchManager.OnSuccess = null;
        PatchManager.OnError = null;
        PatchManager.OnProgress = null;
        PatchManager.Clear();
        await Server.DisposeAsync();
    }
}
