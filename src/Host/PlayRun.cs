using System.Diagnostics;
using Kvw.Engine;
using ScorePlayer.Base;
using Vantor.Foundation.Patch;

namespace Kvw.Host;

/// <summary>
/// One headless play: a fresh data folder seeded with the demo's tables, the game started in its test
/// mode on the simulated clock, and after every frame the mix, every Nth picture and the frame's cost
/// recorded; when the application asks to quit the result is read, then the shutdown runs.
/// </summary>
public sealed class PlayRun
{
    public const int ExitPlayed = CommandRun.ExitDone;
    public const int ExitFailed = CommandRun.ExitFailed;

    /// <summary>Simulated seconds the game may take to reach its first played frame.</summary>
    public const double FirstFrameLimit = 30;

    /// <summary>
    /// Wall seconds a frame waits for the loads, decodes and web requests started before it: a hang guard,
    /// since a loaded machine only makes the work take longer and must not change the run.
    /// </summary>
    public static readonly TimeSpan BackgroundWorkLimit = TimeSpan.FromMinutes(2);

    private readonly PlayOptions options;
    private readonly IPlayGame game;
    private readonly RunConsole console;
    private readonly PlayResult result = new();
    private readonly FrameStats stats = new();
    private string? error;
    private bool quitSeen;

    public PlayRun(PlayOptions options, IPlayGame game, RunConsole console, Interrupts interrupts)
    {
        this.options = options;
        this.game = game;
        this.console = console;
        this.interrupts = interrupts;
    }

    private readonly Interrupts interrupts;
    private Func<global::Qorv.QorvDevice?> deviceOpener = OpenDevice;

    public PlayResult Result => result;

    public int Run()
    {
        var prepared = game.Prepare(options);
        // Its context is the dearest part of the sound library's start: it is made meanwhile, and the library
        // takes it when the game starts it.
        using var device = new global::Qorv.QorvDeviceAhead(OpenDevice);
        deviceOpener = device.Open;
        PrepareReflection();
        // The language fonts are the largest files the start reads, each read on a thread of its own; the first
        // scene then finds them read.
        Kvw.Engine.Resources.BuiltContentPath = ContentPath(options);
        foreach (var font in LanguageFonts)
            new Thread(() => Try(() => Kvw.Engine.Resources.WarmUpFont(font))) { IsBackground = true, Name = "WarmUpFont" }.Start();
        try
        {
            return CommandRun.InFreshFolders(console, options.OutFolder, "kvw-play-", interrupts, Play);
        }
        finally
        {
            // What was decoded ahead and not taken goes with the run.
            prepared.Wait();
            global::Qorv.U.QorvUPrefetch.Clear();
            AssetBundle.ClearPrepared();
        }
    }

    private int Play(string frames, string dataRoot)
    {
        _ = Task.Run(() => WarmUp(options));
        _ = Task.Run(() => Try(Texture2D.WarmUp));
        var seeded = PrepareSeeding(options, dataRoot, deviceOpener);
        // The console gets what went wrong; the stacks go to play.log.
        PlatformLog.EchoStackTraces = false;

        using var errors = new ErrorWatch(e => error ??= e);
        using var host = new HeadlessHost(SceneWorld.Default);
        using var interrupt = interrupts.QuitOn(host);
        var pacer = options.Realtime ? new WallClockPacer() : null;
        var auto = options.Input == PlayOptions.InputMode.Auto ? new AutoPlayer(TouchScreen.For(host.World)) : null;
        var script = options.Input == PlayOptions.InputMode.Touches ? new ScriptPlayer(options.Touches!, TouchScreen.For(host.World)) : null;
        Application.QuitRequested += OnQuit;
        PngWriter? png = null;
        var mix = new MixWriter(Path.Combine(options.OutFolder, "mix.wav"));
        Exception? failure = null;
        try
        {
            console.Step("starting " + options.Name);
            seeded.GetAwaiter().GetResult();
            game.Start(options);
            var frame = 0;
            var stepMs = (long)Math.Round(host.Clock.Step * 1000);
            var watch = new Stopwatch();
            while (host.IsRunning)
            {
                pacer?.WaitFor(host.Clock.UnscaledElapsed, host.Clock.Step);
                // Frames run faster than the game's own threads: each frame sees the work started
                // before it finished, so two runs see the same frames.
                if (!host.WaitForWork(BackgroundWorkLimit) && !Application.IsQuitRequested)
                {
                    error ??= "background work did not finish within " + BackgroundWorkLimit.TotalSeconds + " s";
                    Application.Quit();
                }
                var player = game.Player;
                var playing = player != null && player.State == ScorePlayerBase.STATE.Playing;
                if (playing)
                {
                    if (result.FirstPlayedFrame < 0)
                    {
                        result.FirstPlayedFrame = frame;
                        result.FirstPlayedWavSeconds = mix.Seconds;
                        console.Step("playing " + options.Name);
                        if (options.Touches?.Refusal(TestModeGame.LanesOf(player!)) is { } refusal)
                        {
                            error ??= refusal;
                            Application.Quit();
                        }
                    }
                    // Touches fed now are judged in the coming frame, at its play time.
                    var coming = player!.CurMsTime + stepMs;
                    auto?.Feed(player, coming, frame);
                    script?.Feed(player, coming);
                    if (console.ShowsProgress && frame % ProgressFrames == 0)
                        ShowPlayTime(console, "playing " + options.Name, player);
                }
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                host.RunFrame();
                watch.Stop();
                // The frame in which the play ends builds what follows it; that is no frame of play.
                var after = game.Player;
                if (playing && after != null && after.State == ScorePlayerBase.STATE.Playing)
                    stats.Add(watch.Elapsed.TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - allocated);
                mix.AppendFrame(Render);
                if (options.CaptureEvery > 0 && frame % options.CaptureEvery == 0)
                {
                    png ??= new PngWriter(frames, Screen.Width, Screen.Height);
                    png.Write(frame, b => host.World.Rendering.Capture(b));
                }
                frame++;
                if (error != null && !Application.IsQuitRequested)
                    Application.Quit();
                if (result.FirstPlayedFrame < 0 && host.Clock.UnscaledElapsed > FirstFrameLimit && !Application.IsQuitRequested)
                {
                    error ??= "no frame was played within " + FirstFrameLimit + " s";
                    Application.Quit();
                }
            }
            result.FramesRun = frame;
            if (auto != null)
                LogPresses(auto);
        }
        catch (Exception e)
        {
            failure = e;
        }
        Application.QuitRequested -= OnQuit;
        Close(mix, png, ref failure);
        global::Qorv.Qorv.Instance.DeviceOpener = null;
        if (failure != null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        result.TakeTimings(stats, pacer?.LateFrames ?? 0, (int)Math.Round(1 / host.Clock.Step));
        console.Out.Write(result.Save(Path.Combine(options.OutFolder, "result.txt")));
        if (interrupts.Raised)
            return interrupts.ExitCode;
        if (error != null || !quitSeen || result.FirstPlayedFrame < 0)
        {
            console.Say(error ?? "the play did not end");
            return ExitFailed;
        }
        return ExitPlayed;

        void OnQuit()
        {
            quitSeen = true;
            try
            {
                game.ReadResult(result);
            }
            catch (Exception e)
            {
                error ??= "the result could not be read: " + e.Message;
            }
        }
    }

    /// <summary>Frames between two updates of a live progress line.</summary>
    public const int ProgressFrames = 15;

    /// <summary>The live line of a play: its time against the pattern's length.</summary>
    internal static void ShowPlayTime(RunConsole console, string what, ScorePlayerBase player)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        var length = Math.Max(1, player.TimeSection.CalcTickToTime(player.Score.EndTick));
        console.Progress(string.Create(c, $"{what} {player.CurMsTime / 1000.0:0.0} / {length / 1000.0:0.0} s"), (double)player.CurMsTime / length);
    }

    /// <summary>
    /// Closes a run's writers: the mix is kept whole when the run went well, and goes when it failed; the first
    /// failure is the one that counts.
    /// </summary>
    internal static void Close(MixWriter mix, PngWriter? png, ref Exception? failure)
    {
        try
        {
            if (failure != null)
                mix.Discard();
            else
                mix.Dispose();
        }
        catch (Exception e)
        {
            failure ??= e;
        }
        try
        {
            png?.Dispose();
        }
        catch (Exception e)
        {
            failure ??= e;
        }
    }

    /// <summary>
    /// Run on a worker as the play starts: the first use of the in-game view reader loads code, which the main
    /// thread then finds ready. What it reads is thrown away.
    /// </summary>
    internal static void WarmUp(PlayOptions options)
    {
        Try(() => new Kvw.Play.IngameViewTable().Open(File.ReadAllBytes(
            Path.Combine(options.DemoFolder, Kvw.Demo.DemoPackage.AssetsFolder, Kvw.Shell.Startup.IngameViewPath))));
    }

    // What the tables and the scene's objects find by reflection the first time, which is slow in the precompiled
    // host, is found on threads of their own while the run starts and the scene builds its molds.
    internal static void PrepareReflection()
    {
        new Thread(() => Try(Kvw.Data.QVA.PrepareTables)) { IsBackground = true, Name = "PrepareTables" }.Start();
        SceneObject.PrepareCopiesAhead();
    }

    private static readonly string[] LanguageFonts = [Kvw.Shell.GameFonts.KoreanFontPath, Kvw.Shell.GameFonts.JapaneseFontPath];

    // Whatever fails in a warm-up the game meets again in its own time and reports.
    private static void Try(Action step)
    {
        try
        {
            step();
        }
        catch (Exception)
        {
            // Only a head start.
        }
    }

    /// <summary>
    /// The auto-player's presses, once after the play, so a frame can be matched with where its notes were:
    /// "auto press: frame F lane L at X,Y of W x H", a play-field point (y down from the top) of that size.
    /// </summary>
    private static void LogPresses(AutoPlayer auto)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        // For the log file only: a line per note would bury the console's result.
        var echo = PlatformLog.EchoToStandardError;
        PlatformLog.EchoToStandardError = false;
        try
        {
            foreach (var p in auto.Presses)
                PlatformLog.Info(string.Create(c, $"auto press: frame {p.Frame} lane {p.Lane} at {p.X:0.0},{p.Y:0.0} of {Kvw.Uikit.Lumo2Screen.RealWidth} x {Kvw.Uikit.Lumo2Screen.RealHeight}"));
        }
        finally
        {
            PlatformLog.EchoToStandardError = echo;
        }
    }

    /// <summary>
    /// Points the application at a fresh data folder seeded with the demo's tables and at the demo's package,
    /// sets the screen size, and has the sound library open the loopback device.
    /// </summary>
    public static void Prepare(PlayOptions options, string dataRoot) => PrepareSeeding(options, dataRoot).GetAwaiter().GetResult();

    /// <summary>
    /// As <see cref="Prepare"/>, the tables copied on a worker while the caller goes on: the game may start once
    /// the task has ended, which raises what the copy met.
    /// </summary>
    internal static Task PrepareSeeding(PlayOptions options, string dataRoot, Func<global::Qorv.QorvDevice?>? deviceOpener = null)
    {
        Application.Configure(dataRoot, Path.Combine(options.DemoFolder, Kvw.Demo.DemoPackage.AssetsFolder));
        var from = Path.Combine(options.DemoFolder, Kvw.Demo.DemoPackage.DataFolder);
        var to = PathHelper.DocumentRootPath;
        var seeding = Task.Run(() => Seed(from, to));
        PrepareContent(options);
        Screen.SetSize(options.Width, options.Height);
        global::Qorv.Qorv.Instance.DeviceOpener = deviceOpener ?? OpenDevice;
        return seeding;
    }

    /// <summary>The loopback device a run's mix is rendered from.</summary>
    private static global::Qorv.QorvDevice? OpenDevice() => global::Qorv.QorvDeviceSelector.SelectLoopbackDevice(MixWriter.Rate);

    /// <summary>The content's folder and its movies' index, for loads before the game starts.</summary>
    internal static void PrepareContent(PlayOptions options)
    {
        Kvw.Engine.Resources.BuiltContentPath = ContentPath(options);
        Kvw.Engine.VideoProbeCache.Load(Path.Combine(options.DemoFolder, Kvw.Demo.DemoPackage.MovieIndex));
    }

    private static string ContentPath(PlayOptions options) => Path.Combine(options.DemoFolder, Kvw.Demo.DemoPackage.ResourcesFolder);

    /// <summary>The mix of one frame from the loopback device, when it is open.</summary>
    public static void Render(Span<float> stereo)
    {
        var device = global::Qorv.Qorv.Instance.Device;
        if (device is { IsLoopback: true })
            device.RenderSamples(stereo);
    }

    private static void Seed(string from, string to)
    {
        if (!Directory.Exists(from))
            return;
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>Takes the first error or exception the log reports, and a music that did not load.</summary>
    internal sealed class ErrorWatch : IDisposable
    {
        private const string MusicLoadError = "Load error: BGM";

        private readonly Action<LogEntry> sink;

        public ErrorWatch(Action<string> onError)
        {
            sink = e =>
            {
                if (e.Level is LogLevel.Error or LogLevel.Exception)
                    onError(e.Exception != null ? FirstLine(e.Message) + ": " + e.Exception.Message : WithoutStack(e.Message));
                // The game goes on without its music; a play that is not heard is no play.
                else if (e.Level == LogLevel.Warning && e.Message == MusicLoadError)
                    onError("the music did not load (" + MusicLoadError + ")");
            };
            PlatformLog.AddSink(sink);
        }

        public void Dispose() => PlatformLog.RemoveSink(sink);

        // An error logged as an exception's whole text says what went wrong before its stack, which is for the log.
        internal static string WithoutStack(string text)
        {
            var stack = text.IndexOf("\n   at ", StringComparison.Ordinal);
            return stack < 0 ? text : text[..stack].TrimEnd();
        }

        private static string FirstLine(string text)
        {
            var end = text.IndexOf('\n', StringComparison.Ordinal);
            return end < 0 ? text : text[..end];
        }
    }
}
