using Kvw.Engine;
using Kvw.Game.Tests.media.qorv;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;
using Vantor.Foundation.Movie;

namespace Kvw.Game.Tests.shell;

/// <summary>A newer scene whose configuration is a plain object made by the test.</summary>
public sealed class NewerTestScene : SceneMarl
{
    public NewerTestScene(int id, SceneMarlConfig config)
        : base(id)
    {
        SceneConfig = config;
    }

    public int Backs { get; private set; }

    // No template behind it: nothing to check before opening.
    public override bool OnPreload(bool isChange, int frameCount, object?[]? param) => true;

    public override bool OnOpen(object?[]? param) => true;

    public override void OnClose()
    {
    }

    public override bool OnEvent(int what)
    {
        if (what == EVENT_BACK)
            Backs++;
        return true;
    }
}

/// <summary>Both pumps on one object, enabled, over the sound system on the loopback device.</summary>
internal sealed class PumpRig : IDisposable
{
    public PumpRig()
    {
        Shell = new ShellRig(1.0 / 60);
        Singleton<global::Qorv.Qorv>.Restart();
        global::Qorv.Qorv.Instance.DeviceOpener = () => global::Qorv.QorvDeviceSelector.SelectLoopbackDevice(QorvLoopback.Frequency);
        LLAudio.StartUp(false, null, null, null);
        var o = new SceneObject("Prototype");
        Begin = o.AddComponent<BeginUpdater>();
        Post = o.AddComponent<PostUpdater>();
        BgmPlayer.Create(string.Empty);
    }

    public ShellRig Shell { get; }

    public BeginUpdater Begin { get; }

    public PostUpdater Post { get; }

    public void Frame() => Shell.Host.RunFrame();

    public void Dispose()
    {
        ZuzoInterface.ManagedVideoList.Clear();
        BgmPlayer.Destroy();
        Shell.Dispose();
        LLAudio.ResetContext();
        LLAudio.CleanUp();
        Singleton<global::Qorv.Qorv>.Restart();
    }
}

[Collection(ShellCollection.Name)]
public sealed class FramePumpTests
{
    private static int BeginFaults(LogCapture log) =>
        log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("ZuzoInterface.Update(", StringComparison.Ordinal));

    private static int LateFaults(LogCapture log) =>
        log.Entries.Count(e => e.Level == LogLevel.Exception && e.Message.Contains("ZuzoInterface.OnLateUpdate(", StringComparison.Ordinal));

    [Fact]
    public void A_fault_in_the_begin_list_is_logged_every_frame_and_the_list_pauses_with_suspension()
    {
        using var rig = new PumpRig();
        using var log = new LogCapture();
        // A broken video makes the plugin's step and its render events throw.
        ZuzoInterface.ManagedVideoList.Add(null!);
        rig.Frame();
        rig.Frame();
        Assert.Equal(2, BeginFaults(log));
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Exception && e.Message.Contains("ZuzoInterface.Update(", StringComparison.Ordinal)));
        Assert.Equal(2, LateFaults(log));

        // Suspended: only the sound system moves, so neither the plugin's step nor its render events run.
        log.Clear();
        SceneManager.Open(rig.Shell.Scenes(1), 1, null);
        SceneManager.Suspend();
        rig.Frame();
        Assert.Equal(0, BeginFaults(log));
        Assert.Equal(0, LateFaults(log));

        // The resume takes effect in the post pump's main step: the begin step of that frame still sees suspension.
        SceneManager.Resume();
        rig.Frame();
        Assert.Equal(0, BeginFaults(log));
        Assert.False(SceneManager.IsSuspended);
        Assert.Equal(1, LateFaults(log));
        rig.Frame();
        Assert.Equal(1, BeginFaults(log));

        // A pause notification stops both pumps; the next frame after the repair runs clean.
        log.Clear();
        rig.Shell.Host.SetPaused(true);
        Assert.True(rig.Begin.isPaused);
        Assert.True(rig.Post.isPaused);
        rig.Frame();
        Assert.Equal(0, BeginFaults(log) + LateFaults(log));
        rig.Shell.Host.SetPaused(false);
        ZuzoInterface.ManagedVideoList.Clear();
        rig.Frame();
        Assert.Equal(0, BeginFaults(log) + LateFaults(log));
        Assert.Equal(0, log.Count(LogLevel.Exception));
    }

    [Fact]
    public void A_throwing_music_step_skips_the_back_keys_and_the_scene_manager_for_that_frame_only()
    {
        using var rig = new PumpRig();
        using var log = new LogCapture();
        var scene = rig.Shell.Scenes(1)[0];
        SceneManager.Open([scene], 1, null);
        rig.Frame();
        SceneManager.CloseScene();
        var updates = 0;
        scene.SetState(() => updates++);
        rig.Frame();
        Assert.Equal(1, updates);

        BgmPlayer.BgmList!.Add(null!);
        rig.Frame();
        Assert.Equal(1, updates);
        Assert.True(log.Count(LogLevel.Exception) >= 1);
        rig.Frame();
        Assert.Equal(1, updates);

        BgmPlayer.BgmList.Clear();
        rig.Frame();
        Assert.Equal(2, updates);

        // The pause flag stops the post pump too.
        rig.Post.isPaused = true;
        rig.Frame();
        Assert.Equal(2, updates);
    }

    [Fact]
    public void The_newer_back_key_reaches_only_a_current_newer_scene_that_takes_it_and_only_without_the_lock()
    {
        using var rig = new PumpRig();
        var config = new SceneObject("config").AddComponent<SceneMarlConfig>();
        var newer = new NewerTestScene(20, config);
        var older = rig.Shell.Scenes(1)[0];
        SceneManager.Open([newer, older], 20, null);
        rig.Frame();
        SceneManager.CloseScene();
        var keys = Keyboard.Current;

        // Reading the key each frame, as the game's other readers do, keeps its state current.
        void Frame()
        {
            rig.Frame();
            keys.GetKeyDown(KeyCode.Escape);
        }

        void Back()
        {
            keys.Press(KeyCode.Escape);
            Frame();
            keys.Release(KeyCode.Escape);
            Frame();
        }

        Back();
        Assert.Equal(1, newer.Backs);

        InternalSceneLocker.LockInput(true);
        Back();
        Assert.Equal(1, newer.Backs);
        InternalSceneLocker.LockInput(false);

        config.BackBtnEnabled = false;
        Back();
        Assert.Equal(1, newer.Backs);
        config.BackBtnEnabled = true;

        // Pressed once and held: one back event.
        keys.Press(KeyCode.Escape);
        Frame();
        Frame();
        keys.Release(KeyCode.Escape);
        Assert.Equal(2, newer.Backs);

        SceneManager.OpenScene(1, false, null);
        rig.Frame();
        SceneManager.CloseScene();
        Back();
        Assert.Equal(2, newer.Backs);
    }
}
