using System.Text;
using Kvw.Engine;
using Kvw.Game.Tests.media.qorv;
using Kvw.Media;
using Kvw.Shell;
using Kvw.Uikit;
using Vantor.Foundation;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.shell;

/// <summary>A newer scene standing in for one whose class this build lacks: it opens, runs and closes.</summary>
public sealed class StandInScene(int id, List<string> journal) : Scene(id)
{
    public override bool OnOpen(object?[]? param)
    {
        journal.Add(SceneId + ".Open");
        SceneManager.CloseScene();
        return true;
    }

    public override void OnClose() => journal.Add(SceneId + ".Close");
}

/// <summary>
/// The first engine scene brought up on a simulated host at 60 frames a second, with the three start files in the
/// cache, the sound system on the loopback device, and stand-ins for the scene classes this build does not have.
/// </summary>
internal sealed class StartupRig : IDisposable
{
    public const string Strings = "id,text_KR,text_US,text_JP,text_CN,text_TW\r\nCOMMON_MB_001_OK,hwagin,OK,OK,queding,queding\r\n";
    public const string Currencies = "store_product_id,currency\r\nvex_100,USD\r\n";
    public const string IngameView = "{}";

    private const int LoginScenePosition = 4;

    private static readonly string[] StartFiles = [Startup.StringsPath, Startup.FallbackCurrencyPath, Startup.IngameViewPath];
    private readonly Func<Scene>?[] savedTable = (Func<Scene>?[])Startup.SceneTable.Clone();
    private readonly List<string> written = [];

    /// <summary>With <paramref name="realLogin"/> the start scene is the real login scene; otherwise it stands in like the rest.</summary>
    public StartupRig(Action<Startup>? configure = null, bool startFiles = true, bool standIns = true, double step = 1.0 / 60, bool realLogin = false)
    {
        Lumo2UICamera.ResetState();
        Shell = new ShellRig(step);
        Singleton<global::Qorv.Qorv>.Restart();
        global::Qorv.Qorv.Instance.DeviceOpener = () => global::Qorv.QorvDeviceSelector.SelectLoopbackDevice(QorvLoopback.Frequency);
        KVWSettings.Reset();
        if (startFiles)
        {
            Cache(Startup.StringsPath, Strings);
            Cache(Startup.FallbackCurrencyPath, Currencies);
            Cache(Startup.IngameViewPath, IngameView);
        }
        else
        {
            foreach (var f in StartFiles)
            {
                var full = Path.Combine(PathHelper.DocumentRootPath, f);
                if (File.Exists(full))
                    File.Delete(full);
            }
        }
        if (standIns)
        {
            if (!realLogin)
                Startup.SceneTable[LoginScenePosition] = null;
            for (var i = 2; i < Startup.SceneTable.Length; i++)
            {
                var id = Startup.SceneIds[i];
                Startup.SceneTable[i] ??= () => new StandInScene(id, Journal);
            }
        }
        PrototypeLevel.Register(configure);
        Application.SetCommandLineArgs(["kvw"]);
    }

    public ShellRig Shell { get; }

    public HeadlessHost Host => Shell.Host;

    public List<string> Journal { get; } = [];

    public Startup Startup => SceneObject.Find(PrototypeLevel.PrototypeName)!.GetComponent<Startup>()!;

    public void Load() => Levels.Load(0);

    public string Cache(string subPath, string text)
    {
        var full = Path.Combine(PathHelper.DocumentRootPath, subPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text, new UTF8Encoding(false));
        written.Add(full);
        return full;
    }

    public bool FramesUntil(Func<bool> condition, int frames = 600) => Host.RunUntil(condition, frames);

    /// <summary>Runs frames until the condition holds; each frame sees the packaged-file loads started before it finished.</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 60) => Host.RunUntilSettled(condition, TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            Array.Copy(savedTable, Startup.SceneTable, savedTable.Length);
            Application.SetCommandLineArgs(null);
            foreach (var f in written)
                File.Delete(f);
            KVWSettings.Reset();
            Kvw.Engine.Resources.Unregister(KVWSettings.SettingsAssetName);
            LLAudio.ResetContext();
            LLAudio.CleanUp();
            Singleton<global::Qorv.Qorv>.Restart();
            Shell.Dispose();
            Lumo2UICamera.ResetState();
        }
    }
}
