using System.Diagnostics;
using System.Globalization;
using Kvw.Engine;
using Kvw.Shell;
using ScorePlayer.Base;
using Vantor.Foundation.Patch;

namespace Kvw.Host;

/// <summary>
/// The game as a player runs it: a window for its screen and input, the real start-up against the local peers
/// started in this process, frames on the wall clock, sound on the default output device. The game's data
/// folder and the peers' state live in one folder of the user's that the next run finds again; this run's log
/// is play.log there, ending with the frame pacing of the run.
/// </summary>
public sealed class GameRun(GameOptions options, RunConsole console, Interrupts interrupts)
{
    /// <summary>The folder under the home that the game's files, cache and patch tree live in.</summary>
    public const string DataFolder = "data";

    public const string LogName = "play.log";

    /// <summary>The file under the home that keeps the player's account on the game server between runs.</summary>
    public const string PeersStateName = "peers.json";

    private readonly FrameTimeHistogram frameTimes = new();
    // The frames in play (the loads and menus around a play are slower): their times and how long they ran.
    private readonly FrameTimeHistogram playTimes = new();
    private long playTicks;
    private long lastPlayed = -1;
    private long playedFrames;
    private long playedAllocating;
    private long playedBytes;
    // The first played frames that allocated: the run's frame number, the played frame's, the bytes of each step
    // of the frame, and whether it was one run for a press.
    private readonly (int Frame, long Played, FrameSteps Bytes, bool Input)[] allocating = new (int, long, FrameSteps, bool)[8];

    /// <summary>A frame's steps: its window events and the peers' answers, the live play's feed, the frame, the watch of it, its drawing and hand-over.</summary>
    [System.Runtime.CompilerServices.InlineArray(5)]
    private struct FrameSteps
    {
        private long step;
    }

    private static readonly string[] StepNames = ["window events", "keys and guide", "the frame", "the watch", "drawing"];

    /// <summary>What is said when there is no display: the headless road needs none.</summary>
    public const string HeadlessHint = "./kvw play --journey runs the game without one";

    public int Run()
    {
        GameWindow window;
        try
        {
            window = GameWindow.Open("kvw", options.Width, options.Height, options.Width, options.Height, options.Fullscreen);
        }
        catch (WindowUnavailableException e)
        {
            console.Say(e.Message + " (" + HeadlessHint + ")");
            return CommandRun.ExitFailed;
        }
        using (window)
        {
            Exception? failure = null;
            var code = CommandRun.ExitFailed;
            FileStream? held = null;
            try
            {
                Directory.CreateDirectory(options.Home);
                held = HoldHome(options.Home);
                code = Play(window);
            }
            catch (Exception e)
            {
                failure = e;
            }
            if (failure != null && !interrupts.Raised)
                PlatformLog.Info("the game failed: " + failure);
            PlatformLog.SetLogFile(null);
            held?.Dispose();
            if (interrupts.Raised)
            {
                console.Say(interrupts.ExitCode == Interrupts.ExitTerminate ? "terminated" : "interrupted");
                return interrupts.ExitCode;
            }
            if (failure != null)
            {
                console.Say(CommandRun.OneLine(failure));
                return CommandRun.ExitFailed;
            }
            return code;
        }
    }

    // Two games on one home would write each other's files: the second one is refused.
    private static FileStream HoldHome(string home)
    {
        var path = Path.Combine(home, ".lock");
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new IOException("another game runs on " + home + " (" + path + " is held)", e);
        }
    }

    private int Play(GameWindow window)
    {
        var home = options.Home;
        var log = Path.Combine(home, LogName);
        WriteFailure.TryDelete(log);
        Application.Configure(Path.Combine(home, DataFolder), Path.Combine(options.DemoFolder, Kvw.Demo.DemoPackage.AssetsFolder));
        PlatformLog.SetLogFile(log);
        Kvw.Engine.Resources.BuiltContentPath = Path.Combine(options.DemoFolder, Kvw.Demo.DemoPackage.ResourcesFolder);
        SeedMissing(Path.Combine(options.DemoFolder, Kvw.Demo.DemoPackage.DataFolder), PathHelper.DocumentRootPath);
        Screen.SetSize(options.Width, options.Height);
        if (options.Language is { } language)
            Application.SystemLanguage = language;
        PlatformLog.EchoStackTraces = false;
        PlatformLog.Info(string.Create(CultureInfo.InvariantCulture,
            $"window: {window.DesignWidth}x{window.DesignHeight}, renderer {window.RendererName}, {(window.Vsync ? "presented at the display's refresh" : "paced by the clock")} ({window.RefreshRate} Hz)"));
        MixerUpdate.Apply(home);
        var silent = false;
        global::Qorv.Qorv.Instance.DeviceOpener = () =>
        {
            global::Qorv.QorvDevice? device = null;
            string? why = null;
            try
            {
                device = global::Qorv.QorvDeviceSelector.SelectDefaultDevice();
            }
            catch (Exception e)
            {
                why = CommandRun.OneLine(e);
            }
            if (device == null && !silent)
            {
                silent = true;
                // The console gets the plain fact; the log keeps the sound library's reason.
                if (why != null)
                    PlatformLog.Info("no sound output device: " + why);
                console.Say("no sound output device: the game runs silent");
            }
            return device;
        };

        using var peers = JourneyPeers.Start(Path.Combine(options.DemoFolder, Kvw.Demo.DemoPackage.SongFolder), Path.Combine(home, PeersStateName));
        using var host = new HeadlessHost(SceneWorld.Default, realClock: true);
        using var interrupt = interrupts.QuitOn(host);
        var began = Stopwatch.GetTimestamp();
        var firstPlayed = -1L;
        var guide = options.Guide ? new Guide(window, options, home) : null;
        // Without a touch screen the lane keys play; a guided run also says when to press them.
        var live = new LivePlay(host, laneKeys: !window.HasTouchScreen, guide != null ? Guide.SayKey : null);
        window.KeyIntercept = live.OnKey;
        try
        {
            console.Step("the game runs in its window");
            PrototypeLevel.Register();
            Levels.Load(0);
            while (host.IsRunning)
            {
                // The game may lower its render size (a large screen's), and reads its input in that size's pixels.
                window.InputSize = (Screen.Width, Screen.Height);
                window.WaitForFrame();
                var start = Stopwatch.GetTimestamp();
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                var steps = default(FrameSteps);
                window.Pump(host.World);
                if (window.CloseRequested && !Application.IsQuitRequested)
                    Application.Quit();
                peers.Answer(PortalFacadeClass.Last);
                var playing = Playing;
                if (!playing)
                    guide?.Feed();
                steps[0] = GC.GetAllocatedBytesForCurrentThread();
                live.BeforeFrame(Player);
                steps[1] = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame();
                steps[2] = GC.GetAllocatedBytesForCurrentThread();
                live.AfterFrame(Player);
                steps[3] = GC.GetAllocatedBytesForCurrentThread();
                if (!host.IsRunning)
                    break;
                var inPlay = playing && Playing;
                var shown = window.Present(host.World.Rendering, start, marked: inPlay);
                guide?.Shown(shown);
                // A frame run for a press and not drawn costs little: it would only hide what the drawn ones cost.
                if (!window.LastWasInputFrame)
                    frameTimes.Add(window.LastFrameWorkMs);
                if (inPlay)
                {
                    var now = Stopwatch.GetTimestamp();
                    if (firstPlayed < 0)
                        firstPlayed = now;
                    if (!window.LastWasInputFrame)
                        playTimes.Add(window.LastFrameWorkMs);
                    if (lastPlayed >= 0)
                        playTicks += now - lastPlayed;
                    lastPlayed = now;
                    // Once the first second of play has shown everything once.
                    if (now - firstPlayed > Stopwatch.Frequency)
                    {
                        var end = GC.GetAllocatedBytesForCurrentThread();
                        var bytes = end - allocated;
                        playedFrames++;
                        if (bytes != 0)
                        {
                            if (playedAllocating < allocating.Length)
                            {
                                steps[4] = end;
                                for (var i = 4; i > 0; i--)
                                    steps[i] -= steps[i - 1];
                                steps[0] -= allocated;
                                allocating[playedAllocating] = (host.Clock.FrameCount, playedFrames, steps, window.LastWasInputFrame);
                            }
                            playedAllocating++;
                            playedBytes += bytes;
                        }
                    }
                }
                else
                {
                    lastPlayed = -1;
                }
            }
        }
        finally
        {
            global::Qorv.Qorv.Instance.DeviceOpener = null;
            live.Log(1000.0 / (window.RefreshRate > 0 ? window.RefreshRate : 60));
            var seconds = Stopwatch.GetElapsedTime(began).TotalSeconds;
            window.WaitShown();
            PlatformLog.Info(Pacing(window, seconds));
            for (var i = 0; i < Math.Min(playedAllocating, allocating.Length); i++)
                PlatformLog.Info(Allocating(allocating[i]));
        }
        return interrupts.Raised ? interrupts.ExitCode : CommandRun.ExitDone;
    }

    /// <summary>
    /// Says where the road's player would touch next and what it would type, each once the window passed on
    /// the last click or text; and writes the frame shown once the named picture stands, then holds it.
    /// </summary>
    private sealed class Guide
    {
        private readonly GameWindow window;
        private readonly JourneyDriver driver;
        private readonly (string Name, int Frames, Func<bool> Shows)? picture;
        private readonly string home;
        private long clicks = -1;
        private long texts = -1;
        private int standing;

        public Guide(GameWindow window, GameOptions options, string home)
        {
            this.window = window;
            this.home = home;
            driver = new JourneyDriver(TouchScreen.Current, Keyboard.Current, Tap, Type);
            foreach (var p in JourneyRun.Pictures)
            {
                if (p.Name == options.GuidePicture)
                    picture = p;
            }
        }

        public void Feed()
        {
            if (window.Hold || window.Clicks <= clicks || window.TextsTyped <= texts)
                return;
            driver.Feed();
        }

        public void Shown(bool shown)
        {
            if (picture is not { } p || window.Hold)
                return;
            standing = p.Shows() ? standing + 1 : 0;
            if (standing < p.Frames || !shown)
                return;
            // Said once the screen shows it, for whoever reads the screen then.
            window.WaitShown();
            var path = Path.Combine(home, "guide-" + p.Name + ".png");
            using (var image = SkiaSharp.SKImage.FromBitmap(window.LastFrame))
            using (var png = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100))
                WriteFailure.WriteWhole(path, s => png.SaveTo(s));
            window.Hold = true;
            Say("picture " + path);
        }

        private void Tap(float x, float y, string name)
        {
            clicks = window.Clicks;
            // The guide finds the point in the screen's render size; it is said in the picture's.
            var (dx, dy) = window.InputToDesign(x, y);
            Say(string.Create(CultureInfo.InvariantCulture, $"tap {dx:0.0} {window.DesignHeight - dy:0.0} {name}"));
        }

        private void Type(string text)
        {
            texts = window.TextsTyped;
            Say("type " + text);
        }

        /// <summary>"guide: key down d 12.345678": a lane key and the monotonic second it is due.</summary>
        public static void SayKey(string line, double due)
        {
            Span<char> number = stackalloc char[32];
            due.TryFormat(number, out var n, "0.000000", CultureInfo.InvariantCulture);
            Say(line, number[..n]);
        }

        public static void Say(string line) => Say(line, default);

        // In parts, so that a line said in a played frame allocates nothing; whole, as the console's writer takes
        // its own lock for each write.
        private static void Say(string line, ReadOnlySpan<char> tail)
        {
            var output = Console.Out;
            lock (output)
            {
                output.Write("guide: ");
                output.Write(line);
                if (!tail.IsEmpty)
                {
                    output.Write(' ');
                    output.Write(tail);
                }
                output.WriteLine();
                output.Flush();
            }
        }
    }

    // "played frame 12 (frame 345 of the run, run for a press) allocated 120 B: 120 B in the frame"
    private static string Allocating((int Frame, long Played, FrameSteps Bytes, bool Input) a)
    {
        var line = new System.Text.StringBuilder();
        long total = 0;
        for (var i = 0; i < StepNames.Length; i++)
        {
            total += a.Bytes[i];
            if (a.Bytes[i] != 0)
                line.Append(CultureInfo.InvariantCulture, $"{(line.Length > 0 ? ", " : string.Empty)}{a.Bytes[i]} B in {StepNames[i]}");
        }
        return string.Create(CultureInfo.InvariantCulture, $"played frame {a.Played} (frame {a.Frame} of the run{(a.Input ? ", run for a press" : string.Empty)}) allocated {total} B: {line}");
    }

    private static bool Playing => Player is { State: ScorePlayerBase.STATE.Playing };

    private static VELMORAOSTRAFEL.KVBScorePlayer? Player => (SceneManager.GetCurrentScene() as Kvw.Play.Ingame2Scene)?.ingameScene.GetPlayer();

    /// <summary>The run's frame pacing, as play.log ends with it.</summary>
    private string Pacing(GameWindow window, double seconds)
    {
        var c = CultureInfo.InvariantCulture;
        var intervals = window.PresentIntervals;
        var playIntervals = window.MarkedPresentIntervals;
        var playPresented = window.MarkedPresentedFrames;
        var playSeconds = (double)playTicks / Stopwatch.Frequency;
        return string.Create(c,
            $"frame pacing: {window.PresentedFrames} frames presented in {seconds:0.0} s ({(seconds > 0 ? window.PresentedFrames / seconds : 0):0.0} per second), {window.DroppedFrames} dropped ({window.ReplacedFrames} of them drawn and given way to a newer one), {window.InputFrames} run at once for a press and not drawn; "
            + $"frame time p50 {frameTimes.Percentile(0.5):0.0} ms, p99 {frameTimes.Percentile(0.99):0.0} ms; "
            + $"drawing p50 {window.DrawTimes.Percentile(0.5):0.0} ms, p99 {window.DrawTimes.Percentile(0.99):0.0} ms; "
            + $"upload p50 {window.UploadTimes.Percentile(0.5):0.0} ms, p99 {window.UploadTimes.Percentile(0.99):0.0} ms; "
            + $"present p50 {window.PresentTimes.Percentile(0.5):0.0} ms, p99 {window.PresentTimes.Percentile(0.99):0.0} ms; "
            + $"between frames shown p50 {intervals.Percentile(0.5):0.0} ms, p99 {intervals.Percentile(0.99):0.0} ms (their presents begun p50 {window.PresentStartIntervals.Percentile(0.5):0.0} ms, p99 {window.PresentStartIntervals.Percentile(0.99):0.0} ms apart); "
            + $"in play {playPresented} frames presented in {playSeconds:0.0} s ({(playSeconds > 0 ? playPresented / playSeconds : 0):0.0} per second), frame time p50 {playTimes.Percentile(0.5):0.0} ms, p99 {playTimes.Percentile(0.99):0.0} ms, between frames shown p50 {playIntervals.Percentile(0.5):0.0} ms, p99 {playIntervals.Percentile(0.99):0.0} ms; "
            + $"played frames after the first second {playedFrames}, {playedAllocating} allocating ({playedBytes} B)");
    }

    // The content's tables, where the data folder has none or an older copy: what the game wrote itself stays.
    private static void SeedMissing(string from, string to)
    {
        if (!Directory.Exists(from))
            return;
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            if (File.Exists(target) && File.GetLastWriteTimeUtc(target) >= File.GetLastWriteTimeUtc(file))
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var part = target + ".part";
            File.Copy(file, part, overwrite: true);
            File.Move(part, target, overwrite: true);
        }
    }
}
