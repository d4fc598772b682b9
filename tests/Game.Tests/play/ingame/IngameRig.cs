using System.Diagnostics;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Game.Tests.media.audio;
using Kvw.Game.Tests.media.qorv;
using Kvw.Game.Tests.rhythm.play;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.Game.Tests.play;

/// <summary>
/// The play scene on the real scene machine at 60 frames per second: a task host, the file loader, the sound
/// library on the loopback device with the scene's sounds and the pattern's sounds in a folder, the pattern as
/// a real file, and the other scenes as recording scenes. Parsing and sound loading run on their own threads
/// in real time; the frames around them are simulated.
/// </summary>
public sealed class IngameRig : IDisposable
{
    public const string DiscName = "song";

    private readonly ShellRig shell = new(step: 1.0 / 60);
    private readonly AudioRig audio = new();

    public IngameRig(PlayPattern? pattern = null)
    {
        // Templates another class built, perhaps with atlases it put in the package folder, are built again here.
        ForgetTemplates();
        Lumo2UICamera.ResetState();
        var tasks = new SceneObject("CoroutineTaskManager");
        tasks.KeepAcrossLoads();
        tasks.AddComponent<CoroutineTaskManager>();
        NFL.Open(typeof(NFLU));
        Screen.SetSize(PlayHarness.ScreenWidth, PlayHarness.ScreenHeight);
        OlderSceneRig.CreateScreen();
        Lumo2Screen.UpdateResolution(PlayHarness.ScreenWidth, PlayHarness.ScreenHeight);
        IngameSceneConfig.RegisterMold();
        SceneMarlOld.ClearLockInput();
        Lumo2UIFont.IsUpdateDynamicFontMap = true;

        LLAudioPlayer.Open();
        foreach (var name in IngameScene.SceneSfxFiles)
            audio.Write("sfx/" + name + ".ogg", Sounds.Vorbis(0.2));
        CommonSfxs.Setup(audio.Dir.File("sfx") + "/");
        audio.WavTone(PlayPattern.SongName, 330, 0.5);
        audio.WavTone(PlayPattern.KeyName, 880, 0.05);
        Pattern = pattern ?? PlayPattern.Taps(4, 8);
        PatternPath = audio.Write("pattern.bytes", Pattern.Build());
        AudioFolder = audio.Dir.Path + "/";
    }

    public PlayPattern Pattern { get; }

    public string PatternPath { get; }

    public string AudioFolder { get; }

    private readonly IngameScene alone = new();
    private Kvw.Host.AutoPlayer? auto;

    /// <summary>The play scene: the wrapper's own once it is opened, else the one opened alone.</summary>
    public IngameScene Scene => Wrapper?.ingameScene ?? alone;

    /// <summary>Scene 31 once <see cref="OpenWrapper"/> made it.</summary>
    public Ingame2Scene? Wrapper { get; private set; }

    /// <summary>Every note is touched perfectly while set; turning it off lifts its fingers.</summary>
    public bool AutoPlay
    {
        get => autoPlay;
        set
        {
            if (autoPlay && !value)
            {
                TouchScreen.For(Host.World).Clear();
                auto?.Reset();
            }
            autoPlay = value;
        }
    }

    private bool autoPlay;

    public HeadlessHost Host => shell.Host;

    public List<string> Journal => shell.Journal;

    public RecordingHud Hud { get; } = new();

    public int Frames { get; private set; }

    public string Write(string name, byte[] bytes) => audio.Write(name, bytes);

    /// <summary>A song entry whose pack is a real file under the song folder, mounted.</summary>
    public DiscInfo MountedPack()
    {
        var disc = new DiscInfo { song = new Song { Name = "ig" + Guid.NewGuid().ToString("N")[..10] } };
        var w = Kvw.Game.Tests.files.Fixtures.Writer();
        w.Add("a.ogg", [1, 2, 3]);
        var path = Path.Combine(Vantor.Foundation.Patch.PathHelper.DocumentRootPath, DiscInfo.DiscDirectoryPath, disc.InstallName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, w.ToArray());
        packs.Add(path);
        disc.OpenPack();
        return disc;
    }

    private readonly List<string> packs = [];

    /// <summary>The parameters the start-up's test mode passes: ten entries and the one it adds.</summary>
    public object?[] TestParams(bool keySound = true, uint startTick = 0, string? path = null) =>
        [DiscName, path ?? PatternPath, true, startTick, false, null, false, false, AudioFolder, keySound, false];

    /// <summary>Registers scene 6 beside recording scenes and opens it; the HUD attaches when the scene starts.</summary>
    public void Open(object?[] param, bool withHud = true, params int[] others)
    {
        var scenes = new List<Scene> { Scene };
        scenes.AddRange(shell.Scenes(others));
        SceneManager.Open(scenes.ToArray(), IngameScene.SCENE_ID, param);
        for (var i = 0; i < 5 && Scene.LD == null; i++)
            Frame();
        if (Scene.LD != null && withHud)
            Scene.LD.UIEventCallback = Hud;
    }

    /// <summary>Registers scene 31 beside recording scenes on the newer toolkit's screen and opens it; its HUD attaches on start.</summary>
    public Ingame2SceneConfig OpenWrapper(object?[] param, Scene[] real, params int[] others)
    {
        CreateNewerScreen();
        SceneStack.Instance.Clear();
        Wrapper = new Ingame2Scene();
        var scenes = new List<Scene> { Wrapper };
        scenes.AddRange(real);
        scenes.AddRange(shell.Scenes(others));
        SceneManager.Open(scenes.ToArray(), Ingame2Scene.SCENE_ID, param);
        for (var i = 0; i < 10 && !(SceneManager.IsStated && Wrapper.SceneConfig != null); i++)
            Frame();
        return Wrapper.Hud;
    }

    /// <summary>The newer toolkit's camera over the play field: 1280 x 720 units, the HUD's layer only.</summary>
    public Camera? HudCamera { get; private set; }

    private void CreateNewerScreen()
    {
        var root = new SceneObject("UI Root (newer)") { Layer = LumoScreen.WidgetLayer };
        var cameraRoot = new SceneObject("Camera Root") { Layer = LumoScreen.WidgetLayer };
        cameraRoot.Transform.SetParent(root.Transform, false);
        var cameraObject = new SceneObject("Camera") { Layer = LumoScreen.WidgetLayer };
        cameraObject.Transform.SetParent(root.Transform, false);
        cameraObject.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = PlayHarness.ScreenHeight / 2f;
        camera.CullingMask = 1 << LumoScreen.WidgetLayer;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.Depth = 10;
        HudCamera = camera;
        var screen = root.AddComponent<LumoScreen>();
        screen.RootTrans = root.Transform;
        screen.CameraUI = cameraObject.AddComponent<WidgetEventCamera>();
        screen.CameraTrans = cameraRoot.Transform;
        foreach (var other in Lumo2Screen.Inst?.RootTrans?.Owner.GetComponentsInChildren<Camera>(true) ?? [])
            other.CullingMask &= ~(1 << LumoScreen.WidgetLayer);
    }

    /// <summary>A finger down and up on a widget's centre, through the newer toolkit's event camera.</summary>
    public void Tap(Component target, int finger = 1)
    {
        var p = target.Transform.Position;
        var touches = TouchScreen.For(Host.World);
        touches.Press(finger, p.X + PlayHarness.ScreenWidth / 2f, p.Y + PlayHarness.ScreenHeight / 2f);
        Frame();
        touches.Release(finger);
        Frame();
    }

    public void Frame()
    {
        var player = Scene.LD?.Player;
        if (AutoPlay && player != null && player.State == ScorePlayer.Base.ScorePlayerBase.STATE.Playing)
        {
            auto ??= new Kvw.Host.AutoPlayer(TouchScreen.For(Host.World), firstFinger: 10_000);
            auto.Feed(player, player.CurMsTime, Frames);
        }
        shell.Frame();
        audio.Frame();
        Frames++;
    }

    /// <summary>
    /// Runs frames until the condition holds, each once the loads and the peers' answers begun before it have
    /// ended; false when it never held or the work did not end. The limit only turns a hang into a failure.
    /// </summary>
    public bool Until(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            if (!Host.IsRunning || !Host.WaitForWork(Settled.WorkLimit))
                return false;
            Frame();
        }
        return condition();
    }

    public bool UntilPlaying() => Until(() => Scene.GetLoadingState() is IngameScene.INGAME_LOADING_STATE.Playing or IngameScene.INGAME_LOADING_STATE.Error);

    public void Dispose()
    {
        try
        {
            shell.Dispose();
        }
        finally
        {
            LoadingEyecatchHolder.Close();
            CommonPopup.Destroy();
            LoadingIndicator.Destroy();
            DiscInfo.ClosePackAll();
            CGameSystem.Instance.previewPlay = null;
            SceneMarlOld.CleanUp();
            Lumo2UICamera.ResetState();
            NFL.Close();
            audio.Dispose();
            foreach (var p in packs)
                File.Delete(p);
            ForgetTemplates();
            SceneStack.Instance.Clear();
        }
    }

    private static void ForgetTemplates()
    {
        Kvw.Engine.Resources.Unregister(ResourcesLoader.STR_COMMON + IngameScene.ResourcePath);
        Kvw.Engine.Resources.Unregister(Ingame2SceneMolds.TemplatePath);
    }

    /// <summary>A HUD that records every report; its count-down runs while <see cref="Counting"/> is set.</summary>
    public sealed class RecordingHud : IngameUIEventCallback
    {
        public List<string> Calls { get; } = [];

        public bool Counting { get; set; }

        public void OnGamePause() => Calls.Add("Pause");

        public void OnGameResume() => Calls.Add("Resume");

        public void OnGameOver() => Calls.Add("GameOver");

        public void OnRestart() => Calls.Add("Restart");

        public void OnStartPuaseCount() => Calls.Add("StartCount");

        public void OnFinishPauseCount() => Calls.Add("FinishCount");

        public bool IsPlayingPauseCount() => Counting;

        public void OnChangeLoadingState(IngameScene.INGAME_LOADING_STATE prev, IngameScene.INGAME_LOADING_STATE state) =>
            Calls.Add(prev + ">" + state);

        public List<string> States() => Calls.Where(c => c.Contains('>')).ToList();
    }
}

/// <summary>A loading screen that records what the play did to it.</summary>
public sealed class RecordingEyecatch : Kvw.CommonUi.ILoadingEyecatch
{
    public bool Shown = true;
    public bool Closed;
    public List<float> Progress { get; } = [];

    public void Close() => Closed = true;

    public void Show(bool isAnim) => Shown = true;

    public void Hide() => Shown = false;

    public void SetProgress(float prog) => Progress.Add(prog);
}
