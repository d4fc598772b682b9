using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Game.Tests.files;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;
using Vantor.Foundation;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.common_ui;

/// <summary>
/// A file loader whose bundle loads wait until the test answers them, so a test decides when an atlas
/// arrives (or that a late answer comes after all). Every root is one temporary folder.
/// </summary>
public sealed class HeldLoader : NFL
{
    public static readonly List<Result> Pending = [];

    public static string Root { get; set; } = string.Empty;

    protected override void OnMount()
    {
        Mount((int)NFLU.PATH_T.MaxNum);
        for (var i = 0; i < (int)NFLU.PATH_T.MaxNum; i++)
            SetRootPath(i, Root, "file://" + Root);
    }

    protected override void OnUnmount()
    {
    }

    protected override void OnLoad(Result result) => Pending.Add(result);

    /// <summary>Completes a request with the bundle read from its path, or none when there is no such file.</summary>
    public static void Answer(Result result)
    {
        Pending.Remove(result);
        var path = result[0].Path;
        result.Complete(0, File.Exists(path) ? AssetBundle.LoadFromFile(path) : null);
    }

    /// <summary>Answers every request that was not cancelled.</summary>
    public static int AnswerAll()
    {
        var n = 0;
        foreach (var r in Pending.ToArray())
        {
            if (r.IsCanceled)
            {
                Pending.Remove(r);
                continue;
            }
            Answer(r);
            n++;
        }
        return n;
    }
}

/// <summary>
/// A toolkit scene, a task host and a file loader (held, or the game's own on the real data folders), a
/// fresh registry, its reported errors, and the log.
/// </summary>
public sealed class DlcRig : IDisposable
{
    private readonly TempFolder? temp;
    private readonly List<string> written = [];
    private readonly string prefix = "dlc-" + Guid.NewGuid().ToString("N") + "/";

    public DlcRig(bool realLoader = false)
    {
        UIDlcSprite.Terminate();
        UIDlcSprite.Update();
        Log = new LogCapture();
        Scene = new UiScene();
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        if (realLoader)
        {
            NFL.Open<NFLU>();
        }
        else
        {
            temp = new TempFolder();
            HeldLoader.Pending.Clear();
            HeldLoader.Root = temp.Path + "/";
            NFL.Open<HeldLoader>();
        }
        UIDlcSprite.OnFailed = (code, atlas, sprite) => Failures.Add((code, atlas, sprite));
    }

    public UiScene Scene { get; }

    public LogCapture Log { get; }

    public List<(int Code, string Atlas, string Sprite)> Failures { get; } = [];

    /// <summary>Writes a bundle under the cache root (or the package root) and gives its sub path.</summary>
    public string Write(string name, byte[] bytes, NFLU.PATH_T root = NFLU.PATH_T.Cache)
    {
        string full;
        var sub = prefix + name;
        if (temp != null)
            full = temp.Write(sub, bytes);
        else
        {
            full = Path.Combine(root == NFLU.PATH_T.StreamingAssets ? Application.StreamingAssetsPath : PathHelper.DocumentRootPath, sub);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            written.Add(full);
        }
        return sub;
    }

    /// <summary>A sub path where no file is.</summary>
    public string Missing(string name) => prefix + name;

    /// <summary>Registers a bundle made of the named sprites, in the cache root.</summary>
    public UIDlcSprite.DlcData Register(string atlas, UIDlcSprite.MANAGE_TYPE type, params string[] sprites)
    {
        Assert.True(UIDlcSprite.RegistDlcAtlas(atlas, (int)NFLU.PATH_T.Cache, Write(atlas + ".marl3d", AtlasBundles.Atlas(atlas, sprites)), type, null));
        return Entry(atlas);
    }

    public static UIDlcSprite.DlcData Entry(string atlas) => UIDlcSprite.Map[atlas].dlcData!;

    public Lumo2UISprite Sprite(string name = "sprite")
    {
        var go = UiScene.Child(name, Scene.Panel.cachedTransform);
        go.Transform.LocalScale = new Vector3(16f, 16f, 1f);
        return go.AddComponent<Lumo2UISprite>();
    }

    /// <summary>Runs frames until the condition holds; each frame sees the file loads started before it finished.</summary>
    public bool Pump(Func<bool> condition, double seconds = 60) => Scene.Host.RunUntilSettled(condition, TimeSpan.FromSeconds(seconds));

    public int Warnings(string part) => uikit.Logged.Count(Log, LogLevel.Warning, part);

    public void Dispose()
    {
        UIDlcSprite.OnFailed = null;
        UIDlcSprite.Terminate();
        UIDlcSprite.Update();
        HeldLoader.Pending.Clear();
        NFL.Close();
        Scene.Dispose();
        Log.Dispose();
        temp?.Dispose();
        foreach (var f in written)
            File.Delete(f);
    }
}
