using System.Collections;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Kvw.Engine;
using Kvw.Peers;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.files.patch;

/// <summary>One file of a test patch tree.</summary>
public sealed record TreeFile(string Path, byte[] Content, bool Compressed = false, bool OnDemand = false, string Platform = "", string Tags = "");

/// <summary>
/// A patch run against the real patch server peer: a local tree of its own, the server on 127.0.0.1, a
/// headless host on the simulated clock, and a fresh engine (a new process, as far as the patch sees it).
/// </summary>
public sealed class PatchRig : IAsyncDisposable
{
    public const string RemoteRoot = "phone_new/7/Android";

    private PatchRig(PatchServer server)
    {
        Server = server;
    }

    public PatchServer Server { get; }

    public LocalTree Tree { get; } = new();

    public HeadlessHost Host { get; private set; } = new();

    public PatchSystem System { get; private set; } = null!;

    public List<PatchSystem.ErrorType> Errors { get; } = [];

    public List<float> Progress { get; } = [];

    public int Successes { get; private set; }

    public static async Task<PatchRig> StartAsync()
    {
        var rig = new PatchRig(await PatchServer.StartAsync());
        rig.NewProcess();
        return rig;
    }

    /// <summary>Starts over as a new process would: a new world, a new engine, nothing carried in memory.</summary>
    public void NewProcess()
    {
        Host.Dispose();
        Host = new HeadlessHost();
        // The static facade outlives the tests that drove it (the login boot sets its handlers).
        PatchManager.ResetForNewProcess();
        Errors.Clear();
        Progress.Clear();
        Successes = 0;
        System = new PatchSystem
        {
            OnError = Errors.Add,
            OnProgress = Progress.Add,
            OnSuccess = () => Successes++,
        };
        System.SetPatchHost(Server.BaseUrl.TrimEnd('/'));
        System.SetRemoteRoot(RemoteRoot);
        System.Initialize();
        System.WebDownloader.IdleTimeoutSeconds = 5;
    }

    public static string ManifestText(IEnumerable<TreeFile> files)
    {
        var text = new StringBuilder("path,size,md5,csize,cmd5,ondemand,compressed,platform,tags\r\n");
        foreach (var f in files)
        {
            var packed = f.Compressed ? LZ4ChunkWriter.Encode(f.Content, 1024) : null;
            text.Append(f.Path).Append(',').Append(f.Content.Length).Append(',').Append(Convert.ToHexStringLower(MD5.HashData(f.Content))).Append(',')
                .Append(packed?.Length ?? 0).Append(',').Append(packed == null ? "" : Convert.ToHexStringLower(MD5.HashData(packed))).Append(',')
                .Append(f.OnDemand ? "1" : "0").Append(',').Append(f.Compressed ? "True" : "False").Append(',').Append(f.Platform).Append(',').Append(f.Tags).Append("\r\n");
        }
        return text.ToString();
    }

    /// <summary>Publishes a version: the manifest in its ".lz4" form and every file, plain or compressed.</summary>
    public string Publish(IReadOnlyList<TreeFile> files)
    {
        var manifest = ManifestText(files);
        Server.Put(RemoteRoot + "/patch_new.csv", Encoding.UTF8.GetBytes(manifest));
        Server.Put(RemoteRoot + "/patch_new.csv.lz4", LZ4ChunkWriter.Encode(Encoding.UTF8.GetBytes(manifest), 512));
        foreach (var f in files)
        {
            if (f.Compressed)
                Server.Put(RemoteRoot + "/" + f.Path + ".lz4", LZ4ChunkWriter.Encode(f.Content, 1024));
            else
                Server.Put(RemoteRoot + "/" + f.Path, f.Content);
        }
        return manifest;
    }

    /// <summary>Lays a version down locally as a finished patch would, local manifest included.</summary>
    public void Install(IReadOnlyList<TreeFile> files)
    {
        foreach (var f in files)
            Tree.Write(f.Path, f.Content);
        Tree.Write("patch_new.csv", Encoding.UTF8.GetBytes(ManifestText(files)));
    }

    public string Url(string path) => Server.BaseUrl + RemoteRoot + "/" + path;

    /// <summary>Starts a routine on the patch task host and runs frames until it ends (the network is real).</summary>
    public void Run(IEnumerator routine)
    {
        Host.World.MakeCurrent();
        var task = PatchTaskManager.Instance.AddTask(routine);
        RunWhile(() => PatchTaskManager.IsRunning(task));
    }

    /// <summary>Set while the peer holds a transfer on purpose, which only the game's own give-up ends: frames then do not wait for it.</summary>
    public bool Held { get; set; }

    public void RunWhile(Func<bool> busy)
    {
        if (Held)
            Settled.UntilHeld(Host.RunFrame, () => !busy(), "the patch to finish");
        else
            RunWhile(Host, busy);
    }

    /// <summary>Runs the host's frames while <paramref name="busy"/> holds, each once the peer's answers begun before it have ended.</summary>
    public static void RunWhile(HeadlessHost host, Func<bool> busy) => Settled.Until(host, host.RunFrame, () => !busy(), "the patch to finish");

    /// <summary>Check (with or without a scan) and, when needed, the patch.</summary>
    public void CheckAndPatch(bool scan)
    {
        Run(System.CheckPatchListTask(scan));
        if (Errors.Count == 0 && System.IsPatchRequired)
            Run(System.PatchTask());
    }

    public async ValueTask DisposeAsync()
    {
        PatchSystem.InterruptionPoint = null;
        Host.Dispose();
        Tree.Dispose();
        await Server.DisposeAsync();
    }
}
