using System.Globalization;
using Kvw.Engine;
using Kvw.Peers;
using Kvw.Play;
using Kvw.Shell;
using ScorePlayer.Base;

namespace Kvw.Host;

/// <summary>
/// The road of one play from the real start-up: a fresh data folder seeded with the demo's tables, the local
/// game-server and file peers started in this process, the game brought up by its own start-up on the
/// simulated clock, the auto-player touching the notes once a play runs. After every frame the mix is
/// recorded, and every Nth picture or, by default, one settled picture of each scene; the road's steps are
/// followed by the scene the game is in, and a step that is not reached in time names what held it.
/// </summary>
public sealed class JourneyRun
{
    /// <summary>Simulated seconds the road may stay on one step before it counts as held.</summary>
    public const double StepLimit = 60;

    /// <summary>Frames a scene stays open and unchanged before its settled picture is written.</summary>
    public const int SettleFrames = 30;

    /// <summary>
    /// The road's steps in order: the scene each ends in and, for the main menu's pages, the page it shows. A step
    /// in the scene of the step before it without a page of its own is reached once another scene was open between.
    /// </summary>
    public static readonly IReadOnlyList<(string Step, int SceneId, Func<bool>? Shows)> Road =
    [
        ("entry scene", GameDefine.ENUM_SCENE_ENTRY, null),
        ("login", GameDefine.ENUM_SCENE_LOGIN2, null),
        ("main menu", GameDefine.ENUM_SCENE_MAIN_MENU2, null),
        ("song selection", GameDefine.ENUM_SCENE_MAIN_MENU2, () => Menu?.selectPlaySongPage?.IsShow() == true),
        ("pattern page", GameDefine.ENUM_SCENE_MAIN_MENU2, () => Menu?.selectPatternPage?.IsShow() == true),
        ("play", GameDefine.ENUM_SCENE_INGAME2, null),
        ("result", GameDefine.ENUM_SCENE_RESULT2, null),
        ("result rank page", GameDefine.ENUM_SCENE_RESULT2, () => Result?.rankPage?.IsShow() == true),
        // Back on the song's pattern page, which shows the rank the server gave the play.
        ("pattern page again", GameDefine.ENUM_SCENE_MAIN_MENU2, () => Menu?.selectPatternPage is { } page && page.IsShow() && page.rankData is { MyRank: > 0, MyScore: > 0 }),
    ];

    private static Result2SceneConfig? Result =>
        (SceneManager.GetCurrentScene() as SceneMarl)?.SceneConfig as Result2SceneConfig;

    private static Kvw.Menus.MainMenu2SceneConfig? Menu =>
        (SceneManager.GetCurrentScene() as SceneMarl)?.SceneConfig as Kvw.Menus.MainMenu2SceneConfig;

    private readonly PlayOptions options;
    private readonly TextWriter console;
    private readonly List<(string Step, int SceneId, int Frame)> reached = [];
    private readonly PlayResult result = new();

    public JourneyRun(PlayOptions options, TextWriter console)
    {
        this.options = options;
        this.console = console;
    }

    /// <summary>The steps reached, with the frame each was reached in.</summary>
    public IReadOnlyList<(string Step, int SceneId, int Frame)> Reached => reached;

    public int Run() => PlayRun.InFreshFolders(options, "kvw-journey-", Travel);

    private int Travel(string frames, string dataRoot)
    {
        PlayRun.Prepare(options, dataRoot);
        PlatformLog.EchoStackTraces = false;
        string? error = null;
        using var errors = new PlayRun.ErrorWatch(e => error ??= e);
        using var peers = JourneyPeers.Start(Path.Combine(options.DemoFolder, Kvw.Demo.DemoPackage.SongFolder));
        using var host = new HeadlessHost(SceneWorld.Default);
        var auto = new AutoPlayer(TouchScreen.For(host.World));
        var driver = new JourneyDriver(TouchScreen.For(host.World), Keyboard.For(host.World));
        var title = TestMovies.Make("testsrc", 120);
        Kvw.Engine.Resources.Register(Kvw.Account.Login2SceneConfig.TitleVideoPath, () => new VideoClip("title", title));
        PngWriter? png = null;
        var mix = new MixWriter(Path.Combine(options.OutFolder, "mix.wav"));
        var stepMs = (long)Math.Round(host.Clock.Step * 1000);
        var step = 0;
        var stepSince = 0.0;
        var settledScene = SceneManager.SCENEID_NONE;
        var sceneSince = 0;
        var lastScene = SceneManager.SCENEID_NONE;
        var leftSinceStep = false;
        var frame = 0;
        try
        {
            PrototypeLevel.Register();
            Levels.Load(0);
            while (host.IsRunning && step < Road.Count && error == null)
            {
                if (!host.WaitForWork(PlayRun.BackgroundWorkLimit))
                {
                    error = "background work did not finish within " + PlayRun.BackgroundWorkLimit.TotalSeconds + " s";
                    break;
                }
                var player = Player;
                if (player != null && player.State == ScorePlayerBase.STATE.Playing)
                    auto.Feed(player, player.CurMsTime + stepMs, frame);
                else
                    driver.Feed();
                peers.Answer(Kvw.Engine.PortalFacadeClass.Last);
                host.RunFrame();
                mix.AppendFrame(PlayRun.Render);

                var scene = SceneManager.IsStated ? SceneManager.CurrentSceneId : SceneManager.SCENEID_NONE;
                if (scene != lastScene)
                    (lastScene, sceneSince) = (scene, frame);
                var capture = options.CaptureEveryGiven
                    ? options.CaptureEvery > 0 && frame % options.CaptureEvery == 0
                    : scene != SceneManager.SCENEID_NONE && scene != settledScene && frame - sceneSince >= SettleFrames;
                if (capture)
                {
                    settledScene = scene;
                    png ??= new PngWriter(frames, Screen.Width, Screen.Height);
                    png.Write(frame, b => host.World.Rendering.Capture(b));
                }
                if (reached.Count > 0 && scene != reached[^1].SceneId)
                    leftSinceStep = true;
                // A step that ends in the scene the one before it ended in is reached once another scene was open between.
                var (_, id, shows) = Road[step];
                if (scene == id && (shows?.Invoke() ?? (reached.Count == 0 || scene != reached[^1].SceneId || leftSinceStep)))
                {
                    reached.Add((Road[step].Step, scene, frame));
                    step++;
                    leftSinceStep = false;
                    stepSince = host.Clock.UnscaledElapsed;
                }
                else if (host.Clock.UnscaledElapsed - stepSince > StepLimit)
                {
                    error = "no step for " + StepLimit.ToString(CultureInfo.InvariantCulture) + " s";
                }
                frame++;
            }
            result.FramesRun = frame;
        }
        finally
        {
            mix.Dispose();
            png?.Dispose();
            File.Delete(title);
            global::Qorv.Qorv.Instance.DeviceOpener = null;
        }
        var text = ToText();
        File.WriteAllText(Path.Combine(options.OutFolder, "result.txt") + ".part", text);
        File.Move(Path.Combine(options.OutFolder, "result.txt") + ".part", Path.Combine(options.OutFolder, "result.txt"), overwrite: true);
        console.Write(text);
        if (step < Road.Count)
        {
            Console.Error.WriteLine("kvw play --journey: held at " + SceneName(SceneManager.CurrentSceneId) + " before the step \"" + Road[step].Step + "\"" + (error != null ? ": " + error : string.Empty));
            return PlayRun.ExitFailed;
        }
        return PlayRun.ExitPlayed;
    }

    private static VELMORAOSTRAFEL.KVBScorePlayer? Player =>
        (SceneManager.GetCurrentScene() as Ingame2Scene)?.ingameScene.GetPlayer();

    private static string SceneName(int id) =>
        "scene " + id.ToString(CultureInfo.InvariantCulture) + (SceneManager.GetCurrentScene() is { } s ? " (" + s.GetType().Name + ")" : string.Empty);

    /// <summary>The road's steps with the frame each was reached in, then the play's table.</summary>
    public string ToText()
    {
        var c = CultureInfo.InvariantCulture;
        var w = new StringWriter(c);
        for (var i = 0; i < Road.Count; i++)
            w.WriteLine(RowOf(i, i < reached.Count ? reached[i].Frame : null));
        w.Write(result.ToText());
        return w.ToString();
    }

    /// <summary>The road's line of step <paramref name="step"/>: its name, its scene, and its frame or "not reached".</summary>
    public static string RowOf(int step, int? frame) =>
        string.Create(CultureInfo.InvariantCulture, $"{Road[step].Step,-18} scene {Road[step].SceneId,2}  {(frame is { } f ? "frame " + f.ToString(CultureInfo.InvariantCulture) : "not reached")}");
}
