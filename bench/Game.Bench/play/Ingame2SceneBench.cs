/*
 * Measures what the in-game HUD costs, by calling its event handlers directly and by stepping the
 * scene that owns them. Setup brings up a headless host, audio on a loopback device and two UI
 * screens, then steps frames until a generated four-lane pattern is playing. It then freezes the
 * clock and takes the HUD's delegates out of the rules object. HudEvents writes new figures and
 * calls those delegates, PlayedFrame advances the host and scene, and BusyPlayedFrame does both in
 * that order. All of them depend on the state Setup leaves behind.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Game.Tests.rhythm.play;
using Kvw.Media;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Uikit;
using Qorv;
using Vantor.Foundation;
using S = Kvw.Play.IngameScene.INGAME_LOADING_STATE;

namespace Kvw.Bench.play;

/// <summary>
/// A play under scene 31 in test mode on the scene machine: the HUD's share of a frame in which the rules raise
/// all nine events it listens to (every figure changing, so every label is rewritten), a whole played frame
/// (host frame, scene step and post step) with the clock frozen, and the two together: a played frame that lays
/// out and draws every label again in the language's font.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class Ingame2SceneBench
{
    private static readonly IngameScene.DisableMode Silent = new() { DisableBgm = true, DisableKeySound = true };

    private HeadlessHost host = null!;
    private Ingame2Scene scene = null!;
    private string folder = null!;
    private KVWProgram rules = null!;
    /// <summary>
    /// The delegates are fetched once in Setup, so the reflection stays out of the measured time.
    /// They belong to this one rules object and hold the listeners it had at that moment.
    /// </summary>
    private KVWProgram.OnEventFeverStateCallback feverOff = null!;
    private KVWProgram.OnEventFeverStateCallback feverFull = null!;
    private KVWProgram.OnEventFeverOnCallback feverOn = null!;
    private KVWProgram.OnEventLifeCallback life = null!;
    private KVWProgram.OnEventGaugeRefillCallback gaugeRefill = null!;
    private KVWProgram.OnEventCalcScore score = null!;
    private KVWProgram.OnEventCalcMaxCombo maxCombo = null!;
    private KVWProgram.OnEventCalcAccuracy accuracy = null!;
    private KVWProgram.OnEventCalcFeverGauge feverGauge = null!;
    /// <summary>
    /// Counts the HudEvents calls, warm-up included; every figure shown is derived from it.
    /// </summary>
    private uint n;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        // A fresh name for each run keeps runs apart. The folder holds the pattern file and is
        // also handed to the sounds and the scene as their path, so it has to last until Cleanup.
        folder = Path.Combine(Path.GetTempPath(), "kvw-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        host = new HeadlessHost();
        // The HUD's labels print with the language font, as the game's first scene sets it.
        Kvw.Game.Tests.GameContent.Switcher();
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        NFL.Open(typeof(NFLU));
        Singleton<global::Qorv.Qorv>.Restart();
        // Set on the instance that Restart has just renewed, and ahead of the audio start-up, so
        // that the loopback device is the one in place when audio opens.
        global::Qorv.Qorv.Instance.DeviceOpener = () => QorvDeviceSelector.SelectLoopbackDevice(44100);
        LLAudio.StartUp(false, null, null, null);
        LLAudioPlayer.Open();
        CommonSfxs.Setup(folder + "/");
        OlderScreen();
        NewerScreen();
        Screen.SetSize(PlayHarness.ScreenWidth, PlayHarness.ScreenHeight);
        Lumo2Screen.UpdateResolution(PlayHarness.ScreenWidth, PlayHarness.ScreenHeight);
        scene = new Ingame2Scene();
        var pattern = PlayPattern.Taps(4, 400);
        var path = Path.Combine(folder, "p.bytes");
        File.WriteAllBytes(path, pattern.Build());
        SceneManager.Open([scene], Ingame2Scene.SCENE_ID, ["bench", path, true, 0u, false, Silent, false, false, folder + "/", false, false]);
        // The wait also ends on a state ordered after Playing, which is why the exact state is
        // checked next.
        Run(() => scene.ingameScene.GetLoadingState() >= S.Playing);
        if (scene.ingameScene.GetLoadingState() != S.Playing || scene.SceneConfig is not Ingame2SceneConfig)
            throw new InvalidOperationException("bad set-up: " + scene.ingameScene.GetLoadingState());
        // Frozen only once play has begun, so that the warm-up and the measured frames stay at one
        // point of the pattern.
        host.Clock.Scale = 0f;
        rules = scene.GetLoadedData()!.PlayerProgram;
        feverOff = Handler<KVWProgram.OnEventFeverStateCallback>("OnEventFeverOff");
        feverFull = Handler<KVWProgram.OnEventFeverStateCallback>("OnEventFeverFull");
        feverOn = Handler<KVWProgram.OnEventFeverOnCallback>("OnEventFeverOn");
        life = Handler<KVWProgram.OnEventLifeCallback>("OnLife");
        gaugeRefill = Handler<KVWProgram.OnEventGaugeRefillCallback>("OnGaugeRefill");
        score = Handler<KVWProgram.OnEventCalcScore>("OnCalcScore");
        maxCombo = Handler<KVWProgram.OnEventCalcMaxCombo>("OnCalcMaxCombo");
        accuracy = Handler<KVWProgram.OnEventCalcAccuracy>("OnCalcAccuracy");
        feverGauge = Handler<KVWProgram.OnEventCalcFeverGauge>("OnCalcFeverGauge");
        // A hundred rounds take the life figure through its whole cycle and the fever gauge past
        // its wrap at 64 before anything is measured.
        for (var i = 0; i < 100; i++)
        {
            HudEvents();
            PlayedFrame();
        }
        // A figure without a font would lay out nothing.
        foreach (var name in new[] { "Score", "MaxCombo", "Rate" })
        {
            if (!host.World.RootObjects.SelectMany(o => o.GetComponentsInChildren<WidgetLabel>()).Any(l => l.Owner.Name == name && l.Draws))
                throw new InvalidOperationException("bad set-up: the HUD's " + name + " label draws nothing");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The scene closes while the audio and host it runs on still exist; the folder goes last,
        // after everything that was given its path.
        SceneManager.Close();
        SceneMarlOld.ClearLockInput();
        InternalSceneLocker.ClearLockInput();
        LoadingIndicator.Destroy();
        NFL.Close();
        LLAudio.CleanUp();
        host.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>The nine events of one busy frame, each with a new figure to show.</summary>
    [Benchmark]
    public void HudEvents()
    {
        // The figures are written before the handlers run, since most calls pass only the rules
        // object and no new value. For n = 250 the score is 109,250, the combo 250, the accuracy
        // 0.25, the life half of LifeMax and the fever gauge 58/64, about 0.906.
        var data = rules.CurrentPlayData;
        n++;
        data.PlainScore = 100_000 + n * 37;
        data.MaxCombo = n % 1000;
        data.Accuracy = (n % 1000) / 1000f;
        data.LifeGauge = rules.LifeMax * ((n % 100) / 100f);
        rules.FeverGauge = (n % 64) / 64f;
        // Calling the delegates directly leaves the rules' own judgement work out of the figure.
        feverOff(rules, false);
        feverFull(rules, false);
        feverOn(rules, n);
        life(rules, -1f, false);
        gaugeRefill(rules, false);
        score(rules);
        maxCombo(rules);
        accuracy(rules);
        feverGauge(rules);
    }

    /// <summary>
    /// Also the step that Run repeats while the scene loads, so a change here alters the set-up as
    /// well as the measurement.
    /// </summary>
    [Benchmark]
    public void PlayedFrame()
    {
        host.RunFrame();
        SceneManager.Run(SceneManager.RUN_T.Main);
        SceneManager.Run(SceneManager.RUN_T.Post);
    }

    [Benchmark]
    public void BusyPlayedFrame()
    {
        HudEvents();
        PlayedFrame();
    }

    /// <summary>
    /// Reads the private field the compiler keeps behind an event of the same name. An event
    /// without listeners holds null there and throws the message below; a name that matches no
    /// field fails earlier, with a null reference.
    /// </summary>
    private T Handler<T>(string name)
        where T : Delegate =>
        (T?)typeof(KVWProgram).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(rules)
        ?? throw new InvalidOperationException("nobody listens to " + name);

    private static void OlderScreen()
    {
        var root = new SceneObject("UI Root");
        // Kept inactive while its references are wired, and switched on as the last step.
        root.SetActive(false);
        var screen = root.AddComponent<Lumo2Screen>();
        var camera = new SceneObject("Camera");
        camera.Transform.SetParent(root.Transform, false);
        screen.RootTrans = root.Transform;
        screen.CameraTrans = root.Transform;
        screen.Camera = camera.AddComponent<Camera>();
        // Every layer except the widget layer, the exact complement of the mask in NewerScreen, so
        // the two cameras share no layer.
        screen.Camera.CullingMask = ~(1 << LumoScreen.WidgetLayer);
        screen.CameraUI = camera.AddComponent<Lumo2UICamera>();
        root.SetActive(true);
    }

    private static void NewerScreen()
    {
        var root = new SceneObject("UI Root (newer)") { Layer = LumoScreen.WidgetLayer };
        var cameraRoot = new SceneObject("Camera Root") { Layer = LumoScreen.WidgetLayer };
        cameraRoot.Transform.SetParent(root.Transform, false);
        var cameraObject = new SceneObject("Camera") { Layer = LumoScreen.WidgetLayer };
        cameraObject.Transform.SetParent(root.Transform, false);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = PlayHarness.ScreenHeight / 2f;
        camera.CullingMask = 1 << LumoScreen.WidgetLayer;
        camera.ClearFlags = CameraClearFlags.Depth;
        var screen = root.AddComponent<LumoScreen>();
        screen.RootTrans = root.Transform;
        screen.CameraUI = cameraObject.AddComponent<WidgetEventCamera>();
        screen.CameraTrans = cameraRoot.Transform;
    }

    /// <summary>
    /// Tests the condition before each frame, so nothing is stepped if it already holds. The limit
    /// is 60 seconds of real time, looked at only between frames.
    /// </summary>
    private void Run(Func<bool> until)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60))
                throw new InvalidOperationException("the scene did not get there: " + scene.ingameScene.GetLoadingState());
            PlayedFrame();
        }
    }
}
