using System.Globalization;
using Kvw.CommonUi;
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
    /// <summary>
    /// The instant the road's clock starts at: the pages that show dates (the rank page counts down to the month's
    /// end) draw the same picture in every run, whatever day it is run on.
    /// </summary>
    public static readonly DateTimeOffset RoadStart = new(2026, 12, 19, 15, 26, 30, TimeSpan.Zero);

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
        ("pattern page again", GameDefine.ENUM_SCENE_MAIN_MENU2, () => PatternPageShows(ranked: true)),
    ];

    /// <summary>
    /// The road's pictures in order: each is taken once what it shows has stood for its frames, and the player
    /// waits for it, so every run takes the same pictures whatever it writes. By default these are frames/.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, int Frames, Func<bool> Shows)> Pictures =
    [
        ("title", SettleFrames, () => IsScene(GameDefine.ENUM_SCENE_LOGIN2)),
        // The login's welcome box, with its title, text and button: the patch's question before it stands over an
        // install whose bar moves at the pace of its worker.
        ("message_box", SettleFrames, () => IsScene(GameDefine.ENUM_SCENE_LOGIN2) && JourneyDriver.PopupOnShow() is NewCommonPopup { contentLabel: { } text }
            && text.Text == Kvw.Data.QVA.StringTable.GetLocalizeString(nameof(Kvw.Data.StringTableKeys.ID.NEWPLAYER_WELCOME_POPUP_TEXT))),
        // The main menu with the first of its start popups.
        ("main_menu", SettleFrames, () => IsScene(GameDefine.ENUM_SCENE_MAIN_MENU2) && JourneyDriver.PopupOnShow() != null),
        ("song_selection", SettleFrames, () => SongPageShows(installed: false)),
        ("song_downloaded", SettleFrames, () => SongPageShows(installed: true)),
        ("pattern_selection", SettleFrames, () => PatternPageShows(ranked: false)),
        ("play", PlaySettleFrames, () => Player is { State: ScorePlayerBase.STATE.Playing }),
        ("result_clear", SettleFrames, () => Result?.clearPage is { } clear && clear.IsShow() && !clear.waitTransition && Result.ProcResult != null && JourneyDriver.PopupOnShow() == null),
        ("result_rank", SettleFrames, () => Result?.rankPage is { } rank && rank.IsShow() && rank.rankViewProcessor is { } ranks && !ranks.WaitNetworkProcess()),
        ("pattern_again", SettleFrames, () => PatternPageShows(ranked: true)),
    ];

    /// <summary>Frames of play before its picture: the notes have come down by then.</summary>
    public const int PlaySettleFrames = 240;

    private static bool IsScene(int id) => SceneManager.IsStated && SceneManager.CurrentSceneId == id && !SceneManager.IsChanging;

    private static bool SongPageShows(bool installed) =>
        IsScene(GameDefine.ENUM_SCENE_MAIN_MENU2) && Menu?.selectPlaySongPage is { } page && page.IsShow() && JourneyDriver.PopupOnShow() == null
        && !LoadingIndicator2.IsOpen && JourneyDriver.DemoSlot(page) is { } slot && slot.data?.DiscInfo?.IsInstalled == installed;

    private static bool PatternPageShows(bool ranked) =>
        IsScene(GameDefine.ENUM_SCENE_MAIN_MENU2) && Menu?.selectPatternPage is { } page && page.IsShow() && JourneyDriver.PopupOnShow() == null
        && !LoadingIndicator2.IsOpen && (!ranked || page.rankData is { MyRank: > 0, MyScore: > 0 });

    private static Result2SceneConfig? Result =>
        (SceneManager.GetCurrentScene() as SceneMarl)?.SceneConfig as Result2SceneConfig;

    private static Kvw.Menus.MainMenu2SceneConfig? Menu =>
        (SceneManager.GetCurrentScene() as SceneMarl)?.SceneConfig as Kvw.Menus.MainMenu2SceneConfig;

    private readonly PlayOptions options;
    private readonly RunConsole console;
    private readonly List<(string Step, int SceneId, int Frame)> reached = [];
    private readonly PlayResult result = new();

    public JourneyRun(PlayOptions options, RunConsole console, Interrupts interrupts)
    {
        this.options = options;
        this.console = console;
        this.interrupts = interrupts;
    }

    private readonly Interrupts interrupts;
    private readonly FrameStats stats = new();

    /// <summary>The steps reached, with the frame each was reached in.</summary>
    public IReadOnlyList<(string Step, int SceneId, int Frame)> Reached => reached;

    public int Run()
    {
        // The title's movie is the road's first, and its decoder takes longer to start than the game takes to reach
        // the title: it starts before the run's folders are made.
        PlayRun.PrepareContent(options);
        if (Kvw.Engine.Resources.Load(Kvw.Account.Login2SceneConfig.TitleVideoPath) is VideoClip title)
            StartMovieAhead(title.FilePath, VideoPixelFormat.Rgba);
        try
        {
            return CommandRun.InFreshFolders(console, options.OutFolder, "kvw-journey-", interrupts, Travel);
        }
        finally
        {
            // A road that did not start leaves no program behind.
            Task.WaitAll(moviesAhead);
            VideoDecoder.EndStartedAhead();
        }
    }

    private int Travel(string frames, string dataRoot)
    {
        PlayRun.PrepareReflection();
        // The peers get ready on a worker while the game starts: it sends no request before its first frames.
        using var peers = JourneyPeers.Begin(Path.Combine(options.DemoFolder, Kvw.Demo.DemoPackage.SongFolder), options.Faults);
        // The tables of the road's result load their library's code on a worker meanwhile, as the test play's does.
        var tables = Task.Run(PlayResult.WarmUp);
        PlayRun.Prepare(options, dataRoot);
        // The road plays the demo song: its music is decoded while the road leads there, and its load takes it.
        var prefetching = Task.Run(() => TestModeGame.PrefetchSounds(options));
        PlatformLog.EchoStackTraces = false;
        string? error = null;
        // An error stops the road; on a road with bad input put on it, the game's errors are its answer, and are noted.
        using var errors = new PlayRun.ErrorWatch(e =>
        {
            if (options.Faults.Count == 0)
                error ??= e;
            else
                faultErrors.Add(e);
        });
        using var host = new HeadlessHost(SceneWorld.Default);
        host.Clock.UtcStart = RoadStart;
        using var interrupt = interrupts.QuitOn(host);
        var pacer = options.Realtime ? new WallClockPacer() : null;
        var auto = new AutoPlayer(TouchScreen.For(host.World));
        var driver = new JourneyDriver(TouchScreen.For(host.World), Keyboard.For(host.World));
        PngWriter? png = null;
        var mix = new MixWriter(Path.Combine(options.OutFolder, "mix.wav"));
        var stepMs = (long)Math.Round(host.Clock.Step * 1000);
        var step = 0;
        var stepSince = 0.0;
        var picture = 0;
        var picturedFor = 0;
        var afterRoad = 0;
        var leftSinceStep = false;
        var frame = 0;
        Kvw.Play.IngameScene? played = null;
        var watch = new System.Diagnostics.Stopwatch();
        Exception? failure = null;
        try
        {
            console.Step(Road[0].Step);
            PrototypeLevel.Register();
            Levels.Load(0);
            // The road ends at its last step, once the pictures up to it are taken.
            while (host.IsRunning && error == null && (step < Road.Count || (picture < Pictures.Count && afterRoad++ < PictureGrace)))
            {
                pacer?.WaitFor(host.Clock.UnscaledElapsed, host.Clock.Step);
                if (!host.WaitForWork(PlayRun.BackgroundWorkLimit))
                {
                    error = "background work did not finish within " + PlayRun.BackgroundWorkLimit.TotalSeconds + " s";
                    break;
                }
                var player = Player;
                var playing = player != null && player.State == ScorePlayerBase.STATE.Playing;
                if (playing)
                {
                    if (result.FirstPlayedFrame < 0)
                    {
                        result.FirstPlayedFrame = frame;
                        result.FirstPlayedWavSeconds = mix.Seconds;
                    }
                    played = Ingame;
                    if (console.ShowsProgress && frame % PlayRun.ProgressFrames == 0)
                        PlayRun.ShowPlayTime(console, "playing " + options.Name, player!);
                    // Outside the test mode the judgement runs on the calibrated time, the device's latency allowed for.
                    auto.Feed(player!, player!.CurCalibrationMsTime + stepMs, frame);
                }
                else
                {
                    // The play has ended: its figures are read while its scene still holds them.
                    if (played != null)
                        TestModeGame.ReadResult(played, result);
                    played = null;
                    // The player waits for the picture of what stands on screen.
                    if (!(picture < Pictures.Count && picturedFor > 0))
                        driver.Feed();
                    if (console.ShowsProgress && frame % PlayRun.ProgressFrames == 0 && step < Road.Count)
                        ShowDownload(Road[step].Step);
                }
                peers.ThrowIfFailed();
                peers.Answer(Kvw.Engine.PortalFacadeClass.Last);
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                host.RunFrame();
                watch.Stop();
                // As the play counts them: frames that begin and end in the play.
                if (playing && Player is { State: ScorePlayerBase.STATE.Playing })
                    stats.Add(watch.Elapsed.TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - allocated);
                mix.AppendFrame(PlayRun.Render);

                var scene = SceneManager.IsStated ? SceneManager.CurrentSceneId : SceneManager.SCENEID_NONE;
                if (picture < Pictures.Count)
                {
                    var (name, settle, shows) = Pictures[picture];
                    picturedFor = shows() ? picturedFor + 1 : 0;
                    if (picturedFor >= settle)
                    {
                        if (name == "result_clear")
                            ReadResultPage();
                        if (!options.CaptureEveryGiven)
                        {
                            png ??= new PngWriter(frames, Screen.Width, Screen.Height);
                            png.Write(frame, b => host.World.Rendering.Capture(b), name);
                        }
                        taken.Add((name, frame));
                        picture++;
                        picturedFor = 0;
                    }
                }
                if (options.CaptureEveryGiven && options.CaptureEvery > 0 && frame % options.CaptureEvery == 0)
                {
                    png ??= new PngWriter(frames, Screen.Width, Screen.Height);
                    png.Write(frame, b => host.World.Rendering.Capture(b));
                }
                if (step < Road.Count)
                {
                    if (reached.Count > 0 && scene != reached[^1].SceneId)
                        leftSinceStep = true;
                    // A step that ends in the scene the one before it ended in is reached once another scene was open between.
                    var (_, id, shows) = Road[step];
                    if (scene == id && (shows?.Invoke() ?? (reached.Count == 0 || scene != reached[^1].SceneId || leftSinceStep)))
                    {
                        reached.Add((Road[step].Step, scene, frame));
                        step++;
                        if (step < Road.Count && Road[step].SceneId == GameDefine.ENUM_SCENE_INGAME2)
                            StartSongMovieAhead();
                        if (step < Road.Count)
                            console.Step(Road[step].Step);
                        leftSinceStep = false;
                        stepSince = host.Clock.UnscaledElapsed;
                    }
                    else if (host.Clock.UnscaledElapsed - stepSince > StepLimit)
                    {
                        error = "no step for " + StepLimit.ToString(CultureInfo.InvariantCulture) + " s";
                    }
                }
                frame++;
            }
            result.FramesRun = frame;
            if (!host.IsRunning && step < Road.Count)
                error ??= "the game quit";
            ReadDataFolder(dataRoot);
            peers.WaitReady();
            ReadPeers(peers);
        }
        catch (Exception e)
        {
            failure = e;
        }
        PlayRun.Close(mix, png, ref failure);
        global::Qorv.Qorv.Instance.DeviceOpener = null;
        prefetching.Wait();
        // Only a head start: a table that cannot be drawn fails again below, where it is reported.
        _ = tables.Exception;
        Task.WaitAll(moviesAhead);
        VideoDecoder.EndStartedAhead();
        global::Qorv.U.QorvUPrefetch.Clear();
        if (failure != null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        result.TakeTimings(stats, pacer?.LateFrames ?? 0);
        var text = ToText();
        console.Out.Write(text);
        WriteFailure.WriteText(Path.Combine(options.OutFolder, "result.txt"), text);
        if (interrupts.Raised)
            return interrupts.ExitCode;
        if (step < Road.Count)
        {
            console.Say("held at " + SceneName(SceneManager.CurrentSceneId) + " before the step \"" + Road[step].Step + "\"" + (error != null ? ": " + error : string.Empty));
            return PlayRun.ExitFailed;
        }
        return PlayRun.ExitPlayed;
    }

    // The play's movie is the song's, downloaded by now: its decoder starts while the play loads, as the play's own
    // start will ask for it from its first frame, decoded pass after pass.
    private void StartSongMovieAhead()
    {
        if (VideoTools.LocalFile(Kvw.Data.QVA.SongDescTable?[Kvw.Demo.DemoTables.SongId]?.BgaUriFull) is { } movie && File.Exists(movie))
            StartMovieAhead(movie, VideoPixelFormat.Yuv420p);
    }

    // The program is started on a thread of its own: its start is no work of the frames, nor waits for the pool.
    private void StartMovieAhead(string movie, VideoPixelFormat format) => moviesAhead.Add(Task.Factory.StartNew(() =>
    {
        try
        {
            VideoDecoder.StartAhead(movie, format, loop: true, VideoTools.Default);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Only a head start: the movie's own start meets the same fault and reports it.
        }
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));

    private readonly List<Task> moviesAhead = [];

    // A song's download shows its share done on the step's live line.
    private void ShowDownload(string stepName)
    {
        var downloader = Kvw.Files.Downloads.MusicDownloader.Instance;
        if (downloader.IsOpened)
            console.Progress(stepName + ": downloading " + downloader.DownloadAllProgress.ToString("0%", CultureInfo.InvariantCulture), downloader.DownloadAllProgress);
    }

    /// <summary>Frames the road runs on after its last step for a picture still to come.</summary>
    public const int PictureGrace = 120;

    private readonly List<(string Name, int Frame)> taken = [];

    /// <summary>The pictures taken, with their frames, in order.</summary>
    public IReadOnlyList<(string Name, int Frame)> Taken => taken;

    private readonly List<(string Name, string Value)> resultPage = [];

    // The figures the clear page shows, as its labels show them: the server's answer to the upload.
    private void ReadResultPage()
    {
        resultPage.Clear();
        var config = Result;
        var v = config?.clearPage?.view;
        if (config == null || v == null)
            return;
        var figures = config.ProcResult?.ResultData is { HasServerFigures: true };
        resultPage.Add(("server figures", figures ? "shown" : "none"));
        resultPage.Add(("score", v.TotalScore?.target?.Text ?? string.Empty));
        var grade = "-";
        foreach (var g in v.ClearClassRootList)
        {
            if (g?.Target != null && g.Target.ActiveSelf)
                grade = g.ClassValue.ToString();
        }
        resultPage.Add(("grade", grade));
        resultPage.Add(("new record", v.NewRecordRoot?.ActiveSelf == true ? "yes" : "no"));
        resultPage.Add(("maximum combo", v.MaxComboCount?.Text ?? string.Empty));
        resultPage.Add(("break", v.BreakCount?.Text ?? string.Empty));
        resultPage.Add(("accuracy", v.Accuracy?.Text ?? string.Empty));
        resultPage.Add(("bonus", v.BonusScore?.Text ?? string.Empty));
        resultPage.Add(("orb", v.RewardOrbPoint?.Text ?? string.Empty));
        resultPage.Add(("exp", v.RewardExp?.Text ?? string.Empty));
        var rank = v.RankUpView.NewRank is { } r && r.Owner.ActiveSelf ? r.Text
            : v.RankUpViewDiff.NewRank is { } d && d.Owner.ActiveSelf ? d.Text : "-";
        resultPage.Add(("rank", rank));
    }

    private readonly List<string> faultErrors = [];

    private readonly List<(string Name, string Value)> peerFigures = [];

    // What the peers were asked: the song pack and the patch's file fetched, the plays uploaded, the balances
    // left; and, on a road with bad input, what was put on it and the errors the game logged.
    private void ReadPeers(JourneyPeers peers)
    {
        var c = CultureInfo.InvariantCulture;
        peerFigures.Clear();
        peerFigures.Add(("song pack requests", peers.Files.CountRequests(JourneyPeers.SongFolder + Kvw.Demo.DemoTables.SongName + ".fpk").ToString(c)));
        peerFigures.Add(("patch file requests", peers.Files.CountRequests(JourneyPeers.PatchRoot + JourneyPeers.NoticeFile).ToString(c)));
        peerFigures.Add(("result uploads", peers.Records.Uploads.ToString(c)));
        var player = peers.Shop[GameAnswers.Guid];
        peerFigures.Add(("orb balance", player.Orb.ToString(c)));
        peerFigures.Add(("vex balance", player.Vex.ToString(c)));
        if (options.Faults.Count == 0)
            return;
        peerFigures.Add(("faults", string.Join(", ", options.Faults)));
        peerFigures.Add(("errors logged", faultErrors.Count.ToString(c) + (faultErrors.Count > 0 ? ", first: " + faultErrors[0] : string.Empty)));
    }

    private readonly List<(string Name, string Value)> dataFolder = [];

    // What the road left in the data folder: the song folder's files, the patch's file and any file written
    // only half (still under its temporary name).
    private void ReadDataFolder(string dataRoot)
    {
        dataFolder.Clear();
        var c = CultureInfo.InvariantCulture;
        var songs = Path.Combine(Vantor.Foundation.Patch.PathHelper.DocumentRootPath, "disc");
        var listed = Directory.Exists(songs)
            ? Directory.GetFiles(songs).Order(StringComparer.Ordinal).Select(f => Path.GetFileName(f) + " " + new FileInfo(f).Length.ToString(c))
            : [];
        dataFolder.Add(("song folder", string.Join(", ", listed)));
        var all = Directory.GetFiles(dataRoot, "*", SearchOption.AllDirectories);
        var patched = all.Where(f => Path.GetFileName(f) == JourneyPeers.NoticeFile).ToArray();
        dataFolder.Add(("patch file " + JourneyPeers.NoticeFile, patched.Length == 0 ? "absent"
            : patched.All(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(JourneyPeers.Notice)) ? "as served" : "other bytes"));
        // The patch list waiting under its temporary name is the patcher's own, kept for the next start.
        var halves = all.Where(f => (f.EndsWith(".tmp", StringComparison.Ordinal) || f.EndsWith(".part", StringComparison.Ordinal))
                && !f.EndsWith(Vantor.Foundation.Patch.PatchSystem.MasterFileName + ".tmp", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(dataRoot, f)).Order(StringComparer.Ordinal);
        dataFolder.Add(("half-written files", string.Join(", ", halves)));
    }

    private static Kvw.Play.IngameScene? Ingame => (SceneManager.GetCurrentScene() as Ingame2Scene)?.ingameScene;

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
        foreach (var (name, f) in taken)
            w.WriteLine(string.Create(c, $"picture {name,-18} frame {f}"));
        w.Write(result.ToText());
        if (resultPage.Count > 0)
            w.Write(PlayResult.Table("result page", resultPage));
        if (dataFolder.Count > 0)
            w.Write(PlayResult.Table("data folder", dataFolder));
        if (peerFigures.Count > 0)
            w.Write(PlayResult.Table("peers", peerFigures));
        return w.ToString();
    }

    /// <summary>The road's line of step <paramref name="step"/>: its name, its scene, and its frame or "not reached".</summary>
    public static string RowOf(int step, int? frame) =>
        string.Create(CultureInfo.InvariantCulture, $"{Road[step].Step,-18} scene {Road[step].SceneId,2}  {(frame is { } f ? "frame " + f.ToString(CultureInfo.InvariantCulture) : "not reached")}");
}
