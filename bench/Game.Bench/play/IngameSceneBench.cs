using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Game.Tests.rhythm.play;
using Kvw.Media;
using Qorv;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Uikit;
using Vantor.Foundation;
using S = Kvw.Play.IngameScene.INGAME_LOADING_STATE;

namespace Kvw.Bench.play;

/// <summary>
/// The play scene in test mode on the scene machine: a playing frame with 2000 notes in view and the play
/// field drawn (clock frozen, so every frame meets the same notes), a frame of the ten-frame wait before play,
/// and a whole load of the largest pattern from its bytes to Done without sounds (the parse on its worker,
/// the player's configuration and open, the note skin and status, the scene sounds, the collection before
/// play, and the simulated frames between).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class IngameSceneBench
{
    private HeadlessHost host = null!;
    private IngameScene scene = null!;
    private string folder = null!;
    private byte[] maximum = null!;

    private static readonly IngameScene.DisableMode Silent = new() { DisableBgm = true, DisableKeySound = true };

    [GlobalSetup(Target = nameof(OnPlaying))]
    public void SetupPlaying()
    {
        var pattern = new PlayPattern();
        for (var lane = 0; lane < 4; lane++)
            for (uint k = 0; k < 500; k++)
                pattern.Note(lane, 200 + k * 2 + (uint)lane % 2);
        Open(pattern.Build(), 0);
        Run(() => scene.GetLoadingState() >= S.Playing);
        host.Clock.Scale = 0f;
        for (var i = 0; i < 3; i++)
            Frame();
        var view = scene.GetPlayer()!.ViewNoteEvents.Count;
        if (scene.GetLoadingState() != S.Playing || view < 2000)
            throw new InvalidOperationException($"bad set-up: {scene.GetLoadingState()}, {view} notes in view");
        Console.WriteLine($"// {view} notes in view");
    }

    [GlobalSetup(Target = nameof(OnReady))]
    public void SetupReady()
    {
        Open(PlayPattern.Taps(4, 200).Build(), 0);
        Run(() => scene.GetLoadingState() >= S.Done);
        host.Clock.Scale = 0f;
        if (scene.GetLoadingState() != S.Done || scene.GetPlayer() == null)
            throw new InvalidOperationException("bad set-up: " + scene.GetLoadingState());
    }

    [GlobalSetup(Target = nameof(LoadToDone))]
    public void SetupLoad()
    {
        maximum = PlayPattern.Maximum().Build();
        Open(maximum, 0);
        Run(() => scene.GetLoadingState() >= S.Done);
        for (var i = 0; i < 5; i++)
            LoadToDone();
        // The CPU of the main thread and of the parse worker, over whole loads.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        const int loads = 20;
        for (var i = 0; i < loads; i++)
            LoadToDone();
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        Console.WriteLine($"// load to Done: {used.TotalMilliseconds / loads:F1} ms CPU, {wall.Elapsed.TotalMilliseconds / loads:F1} ms wall per load");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CloseScene();
        NFL.Close();
        LLAudio.CleanUp();
        host.Dispose();
        Directory.Delete(folder, true);
    }

    [Benchmark]
    public void OnPlaying() => scene.OnPlaying();

    [Benchmark]
    public void OnReady()
    {
        // Held in the wait: the count never reaches the frame that starts play.
        scene.LD!.SkipFrame = 0;
        scene.OnReady();
    }

    /// <summary>The open scene loads the pattern again from its bytes, as a test play hands them over.</summary>
    [Benchmark]
    public void LoadToDone()
    {
        scene.StartLoading(maximum);
        Run(() => scene.GetLoadingState() >= S.Done);
        if (scene.GetLoadingState() != S.Done || scene.GetPlayer()!.NoteCount < 2000)
            throw new InvalidOperationException("the load did not reach Done");
    }

    private void Begin()
    {
        PlatformLog.EchoToStandardError = false;
        folder = Path.Combine(Path.GetTempPath(), "kvw-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        host = new HeadlessHost();
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        NFL.Open(typeof(NFLU));
        Singleton<global::Qorv.Qorv>.Restart();
        global::Qorv.Qorv.Instance.DeviceOpener = () => QorvDeviceSelector.SelectLoopbackDevice(44100);
        LLAudio.StartUp(false, null, null, null);
        LLAudioPlayer.Open();
        CommonSfxs.Setup(folder + "/");
        var root = new SceneObject("UI Root");
        root.SetActive(false);
        var screen = root.AddComponent<Lumo2Screen>();
        var camera = new SceneObject("Camera");
        camera.Transform.SetParent(root.Transform, false);
        screen.RootTrans = root.Transform;
        screen.CameraTrans = root.Transform;
        screen.Camera = camera.AddComponent<Camera>();
        screen.CameraUI = camera.AddComponent<Lumo2UICamera>();
        root.SetActive(true);
        Screen.SetSize(PlayHarness.ScreenWidth, PlayHarness.ScreenHeight);
        Lumo2Screen.UpdateResolution(PlayHarness.ScreenWidth, PlayHarness.ScreenHeight);
        IngameSceneConfig.RegisterMold();
        scene = new IngameScene();
    }

    private void Open(byte[] pattern, uint startTick)
    {
        Begin();
        var path = Path.Combine(folder, "p.bytes");
        File.WriteAllBytes(path, pattern);
        SceneManager.Open([scene], IngameScene.SCENE_ID, Params(path, startTick));
        Run(() => scene.LD != null);
        // Eight measures a line: every note of the pattern lies in the view window.
        scene.LD!.PlayerConfig!.Info.SPEED1_MEASURE_COUNT = 8;
        scene.LD.PlayerConfig.Info.SPEED2_MEASURE_COUNT = 8;
    }

    private object?[] Params(string path, uint startTick) =>
        ["bench", path, true, startTick, false, Silent, false, false, folder + "/", false, false];

    private void CloseScene()
    {
        SceneManager.Close();
        SceneMarlOld.ClearLockInput();
        LoadingIndicator.Destroy();
    }

    private void Frame()
    {
        host.RunFrame();
        SceneManager.Run(SceneManager.RUN_T.Main);
        SceneManager.Run(SceneManager.RUN_T.Post);
    }

    private void Run(Func<bool> until)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60))
                throw new InvalidOperationException("the scene did not get there: " + scene.GetLoadingState());
            Frame();
        }
    }
}
