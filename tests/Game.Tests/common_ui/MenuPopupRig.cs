using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.media.audio;
using Kvw.Game.Tests.media.qorv;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Peers;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Game.Tests.common_ui;

/// <summary>
/// A headless world with the task host and the newer screen, the common sounds on the loopback device,
/// the more-games peer on 127.0.0.1 (pictures, the list and pages), the server's default settings and
/// a log capture; the menu popups' run-wide state starts fresh.
/// </summary>
public sealed class MenuPopupRig : IDisposable
{
    private static readonly string[] commonSounds =
        ["com_btn_esc", "com_btn_ok_1", "com_btn_ok_2", "com_start", "com_popup", "com_effector", "com_mount", "com_unmount"];

    private readonly AudioRig audio = new();

    public MenuPopupRig()
    {
        Host = new HeadlessHost();
        GameContent.Switcher();
        Host.World.MakeCurrent();
        InternalSceneLocker.ClearLockInput();
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        NewerSceneRig.CreateScreen();
        foreach (var name in commonSounds)
            audio.Write("sfx/" + name + ".ogg", Sounds.Vorbis(0.2));
        LLAudioPlayer.Open();
        CommonSfxs.Setup(audio.Dir.File("sfx") + "/");
        CommonSfxs.Restore();
        Server = MoreGamesServer.StartAsync().GetAwaiter().GetResult();
        MoreGamesSettings.ListHost = Server.Host;
        QVA.GameSettingData.defaultSettingDictionary.Clear();
        InstallAttribution.Reset();
        StartPopup.IsOpened = false;
        QuillonTopRecommendPopup.ResetRun();
        Log = new LogCapture();
    }

    public HeadlessHost Host { get; }

    public MoreGamesServer Server { get; }

    public LogCapture Log { get; }

    public int WebErrors => Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Web Err: ", StringComparison.Ordinal));

    public static bool Sounded(CommonSfxs.ID id) => CommonSfxs.Player!.AudioList[(int)id].Channel != null;

    public static void Setting(string key, string value) => QVA.GameSettingData.defaultSettingDictionary[key] = value;

    /// <summary>Serves a small picture of that many cells under the path and gives its address.</summary>
    public string Picture(string path, int size = 1, bool hold = false) => MoreGamesRig.Serve(Server, path, size, hold);

    /// <summary>Runs frames until the condition holds; downloads finish on workers.</summary>
    public void Pump(Func<bool> condition) => MoreGamesRig.Pump(Host, condition);

    /// <summary>Runs frames while a picture the test holds is in flight (<see cref="Settled.UntilHeld"/>).</summary>
    public void PumpHeld(Func<bool> condition) => Settled.UntilHeld(Host.RunFrame, condition, "the condition");

    public void Dispose()
    {
        try
        {
            Log.Dispose();
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Host.Dispose();
        }
        finally
        {
            MoreGamesSettings.ListHost = "https://moregames.portal.example";
            QVA.GameSettingData.defaultSettingDictionary.Clear();
            InternalSceneLocker.ClearLockInput();
            StartPopup.IsOpened = false;
            QuillonTopRecommendPopup.ResetRun();
            QuillonTopRecommendPopup.Clock = TimeProvider.System;
            QuillonTopRecommendPopup.Seed = null;
            CGameSystem.member_id = string.Empty;
            InstallAttribution.Reset();
            audio.Dispose();
        }
    }
}
