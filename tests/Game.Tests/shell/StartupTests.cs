/*
 * Runs the application's whole start-up, shutdown and restart on a simulated host and checks the
 * services, scenes and cameras that result. StartupRig prepares the start files, the scene table
 * and the settings; Load then creates the first level, and the frames that follow carry the
 * start-up chain forward. The two pump components turn on at the end of that chain, so the tests
 * use them as the sign that it is complete. Much of what is checked is static, so tests that
 * attach to such state themselves undo it in a finally block.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.shell;

[Collection(ShellCollection.Name)]
public sealed class StartupTests
{
    /// <summary>
    /// Both pumps must be on, as one drives the main step and the other the post step. The lookups
    /// assume that the Startup object carries both components.
    /// </summary>
    private static bool PumpsOn(Startup s) => s.GetComponent<BeginUpdater>()!.Enabled && s.GetComponent<PostUpdater>()!.Enabled;

    [Fact]
    public void The_bring_up_runs_in_order_and_with_the_start_files_cached_finishes_in_the_first_frame()
    {
        using var rig = new StartupRig();
        var trace = new List<string>();
        // Both callbacks lock the one list, so their entries share a single order even if they
        // arrive on different threads.
        void Log(LogEntry e)
        {
            lock (trace)
                trace.Add(e.Message);
        }
        void Java(string what)
        {
            lock (trace)
                trace.Add(what);
        }
        // The sink and the trace event are static and outlive the rig, hence their removal in the
        // finally block.
        PlatformLog.AddSink(Log);
        JavaClassRegistry.Trace += Java;
        try
        {
            rig.Load();
            var startup = rig.Startup;
            Assert.Equal(GameDefine.PLATFORM.Phone, GameDefine.BuildPlatform);
            // Load alone must not finish the start-up. The pumps are off and no scene manager
            // exists until the first frame.
            Assert.False(startup.GetComponent<BeginUpdater>()!.Enabled);
            Assert.False(startup.GetComponent<PostUpdater>()!.Enabled);
            Assert.False(SceneManager.IsAlive);

            rig.Host.RunFrame();
            // Start, the chain through step three, all inside the start step.
            Assert.True(PumpsOn(startup));
            string[] expected =
            [
                "CrashReporter Start!!! Mode:EWRITEMAIL",
                "--- EXTERN SDK BEGIN ---",
                ExternalSdkClass.DefaultClassName + ".Initalize",
                ExternalSdkClass.DefaultClassName + " released",
                "--- EXTERN SDK END ---",
            ];
            string[] seen;
            // The filter drops unrelated lines but keeps repeats, so a step that ran twice would
            // fail the comparison just as a wrong order would.
            lock (trace)
                seen = trace.Where(t => expected.Contains(t)).ToArray();
            Assert.Equal(expected, seen);
        }
        finally
        {
            PlatformLog.RemoveSink(Log);
            JavaClassRegistry.Trace -= Java;
        }

        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal("OstrafelVex GB", rig.Startup.crashReporter.m_strProjectName);
        Assert.Equal("1.3.5", rig.Startup.crashReporter.m_strBuild_version);
        Assert.True(NFL.IsOpen);
        Assert.NotNull(StringTable.Inst);
        Assert.Equal("OK", StringTable.Inst![StringTableKeys.ID.COMMON_MB_001_OK]);
        Assert.True(LLAudio.Initialized);
        Assert.NotNull(BgmPlayer.BgmList);
        Assert.Equal(NFL.MakePath(0, "sfx/"), CommonSfxs.STR_SFX_PATH);
        Assert.True(Directory.Exists(WWWImagePath("user/")));
        foreach (var id in new[] { 9, 25, 6, 31 })
            Assert.True(VariableFrameController.IsSuppressScene(id));
        Assert.True(MyInfo.OPTION_INSTANCE.LowResolutionGrap);
        // Whether the movie plugin opens depends on the decoder being present on the machine, so
        // the two are compared instead of expecting true.
        Assert.Equal(VideoTools.Default.Available, Vantor.Foundation.Movie.ZuzoInterface.IsOpen);

        // The entry scene opens first, with every scene of the table registered under its own id.
        Assert.True(SceneManager.IsAlive);
        Assert.Equal(GameDefine.ENUM_SCENE_ENTRY, SceneManager.OpeningSceneId);
        // Both sides are sorted because the check is about which ids are registered, not about
        // their order.
        Assert.Equal(Startup.SceneIds.OrderBy(i => i), SceneManager.Singleton!.SceneList.Keys.OrderBy(i => i));
        Assert.IsType<EmptyScene>(SceneManager.Singleton.GetScene(0));
        Assert.IsType<EntryScene>(SceneManager.Singleton.GetScene(1));
    }

    private static string WWWImagePath(string group) => Kvw.Files.Downloads.WWWImage.SaveDirPath + group;

    [Fact]
    public void Start_files_that_cannot_be_read_are_logged_and_the_chain_goes_on_in_later_frames()
    {
        // With startFiles off the rig deletes any cached copies, so an earlier run cannot supply
        // them.
        using var rig = new StartupRig(startFiles: false);
        using var log = new LogCapture();
        rig.Load();
        rig.Host.RunFrame();
        Assert.False(PumpsOn(rig.Startup), "the start-up finished in its first frame without its start files");
        // Says what held the chain if it ever stalls: the loader's one web slot is process-wide.
        Assert.True(rig.PumpUntil(() => PumpsOn(rig.Startup)), "the chain did not go on; web loads holding the slot: " + NFLU.concurrentLoadCount);
        // Each missing file must give its own error, yet none may stop the chain: the scene
        // manager is running at the end.
        Assert.True(log.Contains(LogLevel.Error, Startup.StringsPath));
        Assert.True(log.Contains(LogLevel.Error, Startup.FallbackCurrencyPath));
        Assert.True(log.Contains(LogLevel.Error, Startup.IngameViewPath));
        Assert.True(SceneManager.IsAlive);
    }

    private sealed class FailingSdk : IJavaClassImpl
    {
        /// <summary>
        /// Every static call fails, and the method name is part of the message. The warning checked
        /// below can thus be tied to the Initalize call.
        /// </summary>
        public object? CallStatic(string method, object?[] args) => throw new JavaException("java.lang.IllegalStateException: " + method);
    }

    [Fact]
    public void A_failing_extern_sdk_is_logged_its_handle_released_and_the_start_up_goes_on()
    {
        const string name = "com.kvw.test.FailingSdk";
        JavaClassRegistry.Register(name, new FailingSdk());
        // Counted with Interlocked, so the count holds even if the trace is raised on another
        // thread.
        var released = 0;
        void Count(string what)
        {
            if (what == name + " released")
                Interlocked.Increment(ref released);
        }
        JavaClassRegistry.Trace += Count;
        try
        {
            using var rig = new StartupRig(s => s.externSdkClassName = name);
            using var log = new LogCapture();
            rig.Load();
            rig.Host.RunFrame();
            Assert.True(log.Contains(LogLevel.Warning, "java.lang.IllegalStateException: Initalize"));
            Assert.True(log.Contains(LogLevel.Info, "--- EXTERN SDK END ---"));
            // The handle must be released exactly once although the call on it threw.
            Assert.Equal(1, released);
            Assert.True(PumpsOn(rig.Startup));
        }
        finally
        {
            JavaClassRegistry.Trace -= Count;
            JavaClassRegistry.Unregister(name);
        }
    }

    [Fact]
    public void A_video_plugin_without_its_decoder_is_logged_and_the_start_up_goes_on()
    {
        using var rig = new StartupRig();
        // Set before Load so that start-up finds these tools. The path does not exist, which makes
        // opening the plugin fail.
        rig.Host.World.SetShared(new VideoTools { FfmpegPath = "/no/such/ffmpeg" });
        using var log = new LogCapture();
        rig.Load();
        rig.Host.RunFrame();
        Assert.True(log.Contains(LogLevel.Warning, "Zuzo.Open(1) = "));
        Assert.False(Vantor.Foundation.Movie.ZuzoInterface.IsOpen);
        Assert.True(PumpsOn(rig.Startup));
        Assert.True(SceneManager.IsAlive);
    }

    [Fact]
    public void The_entry_scene_opens_the_start_scene_of_the_settings_once_and_leaves_the_screen_in_landscape()
    {
        using var rig = new StartupRig();
        rig.Load();
        Assert.Equal(18, KVWSettings.StartScene);
        // 300 frames at 60 a second allow five simulated seconds for the entry scene to hand over
        // to scene 18.
        Assert.True(rig.FramesUntil(() => SceneManager.CurrentSceneId == 18, 300));
        Assert.Equal(["18.Open"], rig.Journal);
        // One more second of frames would reveal a second opening of the same scene.
        rig.Host.RunFrames(60);
        Assert.Equal(["18.Open"], rig.Journal);
        Assert.False(Kvw.Uikit.Lumo2Screen.Inst!.CameraUI!.allowMultiTouch);
        Assert.False(Kvw.Uikit.LumoScreen.Inst!.CameraUI!.AllowMultiTouch);
        Assert.Equal(0, Kvw.Uikit.Lumo2Screen.Inst.Camera!.EventMask);
        Assert.False(Screen.AutorotateToPortrait);
        Assert.True(Screen.AutorotateToLandscapeLeft && Screen.AutorotateToLandscapeRight);
    }

    [Fact]
    public void Each_screen_camera_draws_only_its_own_toolkits_objects()
    {
        using var rig = new StartupRig();
        rig.Load();
        rig.Host.RunFrames(2);
        var older = Kvw.Uikit.Lumo2Screen.Inst!;
        var newer = Kvw.Uikit.LumoScreen.Inst!;

        // A quad on the older screen, and a popup-like node attached under the newer camera.
        var field = FadeTransition.BuildCover("field");
        // Parenting under the camera is all that is done here, so the layer the older camera draws
        // must come from the cover itself or from being attached.
        field.Transform.SetParent(older.CameraTrans!, false);
        var overlay = new SceneObject("overlay");
        FadeTransition.BuildCover("cover").Transform.SetParent(overlay.Transform, false);
        Kvw.Uikit.LumoScreen.AttachToCamera(overlay.Transform, newer.CameraTrans);
        // The fade panel is made under the newer camera by the transition itself.
        FadeTransition.RegisterMold();
        // The mold is registered before this point because OnInitialize needs it to make the
        // panel.
        var fade = new FadeTransition();
        fade.OnInitialize();

        var olderCamera = older.Camera!;
        var newerCamera = newer.CameraTrans!.Owner.GetComponent<Camera>()!;
        // Lists the enabled cameras whose mask has the bit of the object's layer: layer 5, for
        // example, is tested with 1 << 5 = 32. An object drawn by both gives two joined names and
        // so fails the comparison with one name.
        string Seen(SceneObject o)
        {
            var seenBy = new List<string>();
            foreach (var c in Camera.AllCameras)
                if (c.Enabled && (c.CullingMask & (1 << o.Layer)) != 0)
                    seenBy.Add(c == olderCamera ? "older" : c == newerCamera ? "newer" : c.Owner.Name);
            return string.Join(",", seenBy);
        }
        Assert.Equal("older", Seen(field));
        // Looks at the child, not at the attached node, so attaching must set the layer down the
        // tree.
        Assert.Equal("newer", Seen(overlay.Transform.GetChild(0).Owner));
        Assert.NotNull(fade.FadeOutPanel);
        Assert.Equal("newer", Seen(fade.FadeOutPanel!.Transform.GetChild(0).Owner));
    }

    [Fact]
    public void The_newer_screen_frames_the_design_pixels_and_a_touch_reaches_content_on_the_camera_s_plane()
    {
        using var rig = new StartupRig();
        rig.Load();
        rig.Host.RunFrames(2);
        Screen.SetSize(1280, 720);
        var newer = Kvw.Uikit.LumoScreen.Inst!;
        var camera = newer.CameraTrans!.Owner.GetComponent<Camera>()!;
        // The camera's position is the screen's centre and one unit is one pixel: an offset of
        // (640, 360) lands on the corner (1280, 720). Depth is zeroed as it has no part in this.
        Assert.Equal(new System.Numerics.Vector3(1280f, 720f, 0f), camera.WorldToScreenPoint(newer.CameraTrans.Position + new System.Numerics.Vector3(640f, 360f, 0f)) with { Z = 0f });

        var clicks = new List<string>();
        var popup = new SceneObject("popup");
        foreach (var (name, x, y) in new[] { ("near", 400f, -200f), ("corner", -610f, 330f) })
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(popup.Transform, false);
            o.Transform.LocalPosition = new System.Numerics.Vector3(x, y, 0f);
            o.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(60f, 40f, 1f);
            o.AddComponent<WidgetButton>().OnClickList.Add(() => clicks.Add(name));
        }
        Kvw.Uikit.LumoScreen.AttachToCamera(popup.Transform, newer.CameraTrans);
        rig.Host.RunFrame();

        // Each touch is an object's position plus the centre: 400 + 640 = 1040 and -200 + 360 =
        // 160 for near, -610 + 640 = 30 and 330 + 360 = 690 for corner. The third touch hits the
        // bare centre, outside both boxes, and must add no click.
        foreach (var (x, y) in new[] { (1040f, 160f), (30f, 690f), (640f, 360f) })
        {
            // Press and release each get a frame of their own, so the input code sees the touch
            // down before it sees it lifted.
            TouchScreen.Current.Press(0, x, y);
            rig.Host.RunFrame();
            TouchScreen.Current.Release(0);
            rig.Host.RunFrame();
        }
        Assert.Equal(["near", "corner"], clicks);
    }

    [Fact]
    public void Focus_loss_suspends_outside_test_mode_only_and_a_pause_always_does()
    {
        using var rig = new StartupRig();
        rig.Load();
        rig.Host.RunFrames(3);
        rig.Host.SetFocused(false);
        Assert.True(SceneManager.IsSuspended);
        rig.Host.SetFocused(true);
        rig.Host.RunFrames(2);
        Assert.False(SceneManager.IsSuspended);

        // From here on focus loss must be ignored, while the pause below must still suspend.
        rig.Startup.testMode = true;
        rig.Host.SetFocused(false);
        Assert.False(SceneManager.IsSuspended);
        rig.Host.SetPaused(true);
        Assert.True(SceneManager.IsSuspended);
    }

    [Fact]
    public void Shutdown_runs_on_quit_and_again_on_destroy_and_closes_every_service_even_when_a_step_throws()
    {
        using var rig = new StartupRig();
        using var log = new LogCapture();
        rig.Load();
        rig.Host.RunFrames(3);
        // A broken music entry makes the music step of the shutdown throw.
        BgmPlayer.BgmList!.Add(null!);
        rig.Host.Stop();
        // At least one, not an exact number, because stopping the host runs the shutdown on quit
        // and again on destroy.
        Assert.True(log.Count(LogLevel.Warning) >= 1);
        Assert.False(SceneManager.IsAlive);
        Assert.False(NFL.IsOpen);
        Assert.False(LLAudio.Initialized);
        Assert.Null(StringTable.Inst);
        Assert.False(QVA.IsOpened);
        var warnings = log.Count(LogLevel.Warning);
        rig.Startup.Terminate();
        // Exactly one more warning: the music step throws again, while the steps whose services
        // are already closed pass quietly.
        Assert.Equal(warnings + 1, log.Count(LogLevel.Warning));
        // With no list the music step has nothing to trip over, so a further shutdown adds no
        // warning.
        BgmPlayer.BgmList = null;
        rig.Startup.Terminate();
        Assert.Equal(warnings + 1, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void The_first_scene_starts_the_ad_attribution_and_push_services_once_and_a_restart_brings_them_up_again_alone()
    {
        // These services keep static state that the rig does not reset, so it is cleared before
        // the test and again in the finally block.
        RewardedVideoAds.Reset();
        InstallAttribution.Reset();
        try
        {
            using var rig = new StartupRig();
            using var log = new LogCapture();
            rig.Load();
            rig.Host.RunFrame();
            Assert.True(RewardedVideoAds.ManualPrecaching);
            Assert.NotNull(RewardedVideoAds.AppId);
            Assert.Equal((Application.Identifier, "AppsFlyerTrackerCallbacks", false), (InstallAttribution.AppId, InstallAttribution.ConversionDataReceiver, InstallAttribution.IsDebug));
            Assert.NotNull(SceneObject.Find("AppsFlyerTrackerCallbacks")?.GetComponent<Kvw.Account.AppsflyerInstance>());
            // Raising a message by hand shows that start-up subscribed. A single log line shows
            // that it did so once.
            PushMessaging.RaiseMessageReceived(new PushMessage("news", new Dictionary<string, string>()));
            Assert.Single(log.Entries, e => e.Message == "Received a new message from: news");

            Startup.Restart();
            rig.Host.RunFrames(2);
            PushMessaging.RaiseMessageReceived(new PushMessage("again", new Dictionary<string, string>()));
            // A handler left over from before the restart would log this line twice.
            Assert.Single(log.Entries, e => e.Message == "Received a new message from: again");
            Assert.Single(SceneWorld.Current.RootObjects, o => o.Name == PrototypeLevel.PrototypeName);
        }
        finally
        {
            RewardedVideoAds.Reset();
            InstallAttribution.Reset();
        }
    }

    [Fact]
    public void A_restart_without_the_first_scene_s_object_leaves_no_restart_for_a_later_shutdown()
    {
        using var rig = new StartupRig();
        using var log = new LogCapture();
        // Nothing was loaded, so the first scene's object does not exist and the request has to be
        // dropped with a warning.
        Startup.Restart();
        Assert.False(Startup.IsRestart);
        Assert.True(log.Contains(LogLevel.Warning, "Startup.Restart: no Prototype"));

        // Terminate is where a pending restart would be carried out. With none pending, no level
        // is loaded and no Prototype object appears.
        new SceneObject("other").AddComponent<Startup>().Terminate();
        Assert.Null(Levels.Current);
        Assert.Null(SceneObject.Find(PrototypeLevel.PrototypeName));
    }

    [Fact]
    public void A_restart_mid_change_closes_everything_and_brings_the_application_up_again_from_the_first_scene()
    {
        using var rig = new StartupRig();
        rig.Load();
        Assert.True(rig.FramesUntil(() => SceneManager.CurrentSceneId == 18, 300));
        // A marker value: reading 1 after the restart shows that the game state was built afresh.
        CGameSystem.Instance.PlayCount = 7;
        var first = rig.Startup;
        SceneManager.OpenScene(20, false, []);
        Assert.True(SceneManager.IsChanging);

        Startup.Restart();
        // No frame has run since Restart, so the old object must be destroyed and the new one
        // created within that call.
        Assert.True(first.IsDestroyed);
        Assert.False(Startup.IsRestart);
        Assert.Equal(1, CGameSystem.Instance.PlayCount);
        var second = rig.Startup;
        Assert.NotSame(first, second);
        // The new start-up has not had its first frame yet, so the manager is still closed, just
        // as after a first Load.
        Assert.False(SceneManager.IsAlive);
        Assert.Single(SceneWorld.Current.RootObjects, o => o.Name == PrototypeLevel.PrototypeName);

        // Clears the first run's entries, so the one opening expected below belongs to the second
        // run.
        rig.Journal.Clear();
        Assert.True(rig.FramesUntil(() => SceneManager.CurrentSceneId == 18, 300));
        Assert.Equal(GameDefine.ENUM_SCENE_ENTRY, SceneManager.OpeningSceneId);
        Assert.Equal(["18.Open"], rig.Journal);
        Assert.Equal(4, new[] { 9, 25, 6, 31 }.Count(VariableFrameController.IsSuppressScene));
    }
}
