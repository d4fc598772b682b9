using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Kvw.Game.Tests.demo;
using Kvw.Host;
using SkiaSharp;

namespace Kvw.Game.Tests.host;

/// <summary>The game in its window on an X server of the test's own, played from outside by the pointer.</summary>
public sealed class WindowEndToEndTests(DemoFolder demo) : WindowGameTest(demo), IClassFixture<DemoFolder>
{
    /// <summary>
    /// Clicks at the places the road names take the game from the login through the main menu and the song
    /// page (a download) to the song's pattern page; the screen then shows the frame the game drew, scaled up
    /// into the middle of the display with black bars above and below; the close button quits it in order.
    /// </summary>
    [Fact]
    public void Clicked_through_the_login_and_the_menus_the_window_shows_the_pattern_page_as_the_game_drew_it()
    {
        using var display = new VirtualDisplay(800, 600);
        // The window made larger than its picture: 640x360 fitted into 800x600 is 800x450 from row 75.
        var box = Kvw.Engine.Letterbox.Fit(800, 600, 640, 360);
        Assert.Equal((0, 75, 800, 450), (box.X, box.Y, box.Width, box.Height));
        var (taps, picture) = Road(display, box);
        // Through the login's boxes, the nickname typed, the song's slot and its download, to the pattern page.
        Assert.Contains("CreateNicknamePopup/RenameButton", taps);
        Assert.Contains("PlaySongSlot/" + Kvw.Demo.DemoTables.SongName, taps);
        Assert.Contains("SelectPlaySongPage/DownloadMode/DownloadButton", taps);

        using var screen = SKBitmap.Decode(display.Grab());
        using var drawn = SKBitmap.Decode(picture);
        Assert.Equal((640, 360), (drawn.Width, drawn.Height));
        using var scaled = drawn.Resize(new SKImageInfo(box.Width, box.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKFilterMode.Linear));
        var (bars, near, mean) = Compare(screen, scaled, box);
        Assert.True(bars == 0, bars + " pixels of the bars are not black");
        Assert.True(near > 0.98 && mean < 4, $"the window's picture differs from the game's: {near:P1} of its pixels within 32, mean difference {mean:0.00}");

        // The window's close button quits through the game's shutdown: exit 0, the pacing in play.log.
        Close(display);

        // The next start finds the song it downloaded, the terms agreed to and the nickname the player chose.
        var (again, _) = Road(display, box);
        Assert.Contains("PlaySongSlot/" + Kvw.Demo.DemoTables.SongName, again);
        Assert.DoesNotContain("SelectPlaySongPage/DownloadMode/DownloadButton", again);
        Assert.DoesNotContain(again, t => t.StartsWith("AgreementPopup", StringComparison.Ordinal) || t.StartsWith("CreateNicknamePopup", StringComparison.Ordinal));
        Close(display);
    }

    // Starts the game in the display and clicks where its guide says until the pattern page's picture.
    private (List<string> Taps, string Picture) Road(VirtualDisplay display, Kvw.Engine.Letterbox box)
    {
        game = Start(display, "--size", "640x360", "--guide-picture", "pattern_selection");
        display.Place("kvw", 0, 0, 800, 600);
        var taps = new List<string>();
        while (true)
        {
            var line = game.Next();
            Assert.True(line != null, "the game ended before its picture: " + game.Errors);
            var words = line!.Split(' ', 4);
            switch (words[1])
            {
                case "tap":
                    // A point of the picture, put where the letterbox shows it.
                    var x = double.Parse(words[2], CultureInfo.InvariantCulture);
                    var y = double.Parse(words[3].Split(' ')[0], CultureInfo.InvariantCulture);
                    display.Click((int)Math.Round(box.X + (x * box.Width / 640)), (int)Math.Round(box.Y + (y * box.Height / 360)));
                    taps.Add(words[3].Split(' ', 2)[1]);
                    break;
                case "type":
                    display.Type(line["guide: type ".Length..]);
                    break;
                case "picture":
                    return (taps, words[2]);
            }
        }
    }

    private void Close(VirtualDisplay display)
    {
        Assert.True(display.Close("kvw"));
        Assert.True(game!.WaitForExit() == 0, game.Errors);
        var log = File.ReadAllText(Path.Combine(home, "kvw", GameRun.LogName));
        Assert.Contains("frame pacing: ", log);
        Assert.Contains("Qorv.Cleanup", log);
        game.Dispose();
        game = null;
    }

    /// <summary>Without a sound device the game says so on one line and runs on silent, to its normal end.</summary>
    [Fact]
    public void Without_a_sound_device_the_game_runs_silent_and_says_so_on_one_line()
    {
        using var display = new VirtualDisplay(640, 360);
        // OpenAL Soft with no driver to open: no device at all.
        using var game = Start(display, ["--size", "640x360", "--guide"], soundDrivers: "none");
        // The login's first tap is said after the sound library started.
        Assert.True(game.Next() != null, "the game ended before its login: " + game.Errors);
        Assert.True(display.Close("kvw"));
        Assert.True(game.WaitForExit() == 0, game.Errors);
        Assert.Equal(["kvw game: no sound output device: the game runs silent"], game.Errors.Split('\n').Where(l => l.Contains("sound", StringComparison.Ordinal)));
        Assert.Contains("Qorv.Initialize: no audio device, sound is off", File.ReadAllText(Path.Combine(home, "kvw", GameRun.LogName)));
    }

    /// <summary>
    /// Pixels of the bars that are not black; the share of the picture's pixels whose channels are all within 32
    /// of the game's frame scaled to the same size, and the mean difference of a channel.
    /// </summary>
    private static (int Bars, double Near, double Mean) Compare(SKBitmap screen, SKBitmap expected, Kvw.Engine.Letterbox box)
    {
        var bars = 0;
        long near = 0, total = 0;
        double sum = 0;
        for (var y = 0; y < screen.Height; y++)
        {
            for (var x = 0; x < screen.Width; x++)
            {
                var s = screen.GetPixel(x, y);
                var inside = x >= box.X && x < box.X + box.Width && y >= box.Y && y < box.Y + box.Height;
                if (!inside)
                {
                    if (s.Red > 8 || s.Green > 8 || s.Blue > 8)
                        bars++;
                    continue;
                }
                var e = expected.GetPixel(x - box.X, y - box.Y);
                int dr = Math.Abs(s.Red - e.Red), dg = Math.Abs(s.Green - e.Green), db = Math.Abs(s.Blue - e.Blue);
                sum += dr + dg + db;
                total++;
                if (dr <= 32 && dg <= 32 && db <= 32)
                    near++;
            }
        }
        return (bars, (double)near / total, sum / (total * 3));
    }
}

/// <summary>The game in its window on an X server of the test's own, played from outside by the keyboard.</summary>
public sealed class WindowKeysEndToEndTests(DemoFolder demo, Xunit.Abstractions.ITestOutputHelper output) : WindowGameTest(demo), IClassFixture<DemoFolder>
{
    /// <summary>
    /// Plays the demo's four-lane pattern from outside by the lane keys: through the road's taps to the play, then
    /// each key pressed and released when the game says a player would (the frame the auto-player presses its
    /// note, by the game's own clock, said ahead with the time it is due), through the X server's test extension.
    /// Every key pressed reaches the game as a touch on its lane; every note a key judged got what its touch gets
    /// on the time the key's event arrived, unless the frame that judged it came more than a frame later (a busy
    /// machine may make any key late: which notes are judged in time is not the test's to know); the play's
    /// figures stand in play.log.
    /// </summary>
    [Fact]
    public void Played_by_the_lane_keys_the_notes_get_the_judgements_their_touches_get_on_arrival()
    {
        // A small picture: the software renderer's drawing, not the keys, sets how late a frame is on a busy
        // machine, and a frame far later than the guide's lead judges its presses late.
        using var display = new VirtualDisplay(640, 360);
        using var game = Start(display, "--size", "640x360", "--guide");
        display.Place("kvw", 0, 0, 640, 360);
        using var keys = new XKeys(display.Name);
        var pressed = new List<int>();
        // When each lane's keys went down, by the monotonic clock the game's log reads too.
        var downs = new List<(int Lane, double At)>();
        var focused = false;
        while (true)
        {
            var line = game.Next();
            Assert.True(line != null, "the game ended before its play did: " + game.Errors);
            var words = line!.Split(' ', 4);
            if (words[1] == "key")
            {
                if (!focused)
                {
                    keys.Focus(nuint.Parse(display.Run("xdotool", "search", "--name", "^kvw$").Split('\n')[0], CultureInfo.InvariantCulture));
                    focused = true;
                }
                // "guide: key down d 12.345678": the key and the second it is due.
                var (name, due) = (words[3].Split(' ')[0], double.Parse(words[3].Split(' ')[1], CultureInfo.InvariantCulture));
                var at = keys.Key(name, words[2] == "down", due);
                if (words[2] == "down")
                {
                    var lane = "1234".Contains(name, StringComparison.Ordinal) ? name[0] - '1' : "dfjk".IndexOf(name, StringComparison.Ordinal);
                    downs.Add((lane, at));
                    pressed.Add(lane);
                }
                continue;
            }
            // The first tap after the play is the result's.
            if (pressed.Count > 0)
                break;
            if (words[1] == "tap")
                display.Click((int)Math.Round(double.Parse(words[2], CultureInfo.InvariantCulture)), (int)Math.Round(double.Parse(words[3].Split(' ')[0], CultureInfo.InvariantCulture)));
            else if (words[1] == "type")
                display.Type(line["guide: type ".Length..]);
        }
        Assert.True(display.Close("kvw"));
        Assert.Equal(0, game.WaitForExit());
        var log = File.ReadAllLines(Path.Combine(home, "kvw", GameRun.LogName));
        Assert.Contains(log, l => l.Contains("] real time: music ahead of the tick clock by ", StringComparison.Ordinal));
        // Each touch on a lane, in the order they came: the keys' own, on their own lanes, none made up.
        var presses = log.Where(l => l.Contains("] press: ", StringComparison.Ordinal)).Select(Press).ToList();
        Assert.NotEmpty(presses);
        Assert.True(pressed.Take(presses.Count).SequenceEqual(presses.Select(p => p.Lane)),
            "keys pressed on lanes " + string.Join(' ', pressed) + ", touches:\n" + string.Join('\n', log.Where(l => l.Contains("] press: ", StringComparison.Ordinal) || l.Contains("] pressed note: ", StringComparison.Ordinal))));
        var notes = log.Where(l => l.Contains("] pressed note: ", StringComparison.Ordinal)).Select(PressedNote).ToList();
        // A touch that arrived at P is judged in the first frame after it: what the auto-player's touch at P gets lies
        // between what P and a frame later give, or is the top one when the note's time lies between.
        Assert.All(notes, n =>
        {
            Assert.Contains(presses, p => p.Lane == n.Lane && p.PressMs == n.PressMs && p.NoteMs == n.NoteMs);
            if (n.JudgedMs - n.PressMs > Frame)
                return;
            var top = n.NoteMs >= n.PressMs && n.NoteMs <= n.PressMs + Frame ? VELMORAOSTRAFEL.KVBDefine.ENUM_JUDGEMENT_ORB100 : Math.Max(n.AtPress, n.FrameLater);
            Assert.InRange(n.Judgement, Math.Min(n.AtPress, n.FrameLater), top);
        });
        // From the key's going into the X server to the end of the frame that judged its note.
        var delays = notes.Select(n => (n.At - downs.Where(d => d.Lane == n.Lane && d.At <= n.At).Select(d => d.At).DefaultIfEmpty(double.NaN).Max()) * 1000).Order().ToList();
        output.WriteLine(string.Join('\n', log.Where(l => l.Contains("] real time: ", StringComparison.Ordinal) || l.Contains("] frame pacing: ", StringComparison.Ordinal))));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{pressed.Count} keys pressed, {presses.Count} touches, {notes.Count} notes judged, {notes.Count(n => n.JudgedMs - n.PressMs <= Frame)} within a frame of their touch"));
        if (delays.Count > 0)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"key to judgement, from outside: {delays[delays.Count / 2]:0.0} ms median, {delays[^1]:0.0} ms at most over {delays.Count} notes"));
    }

    // "press: lane L, pressed P ms, taken J ms: note at N ms" or ": no note"
    private static (int Lane, double PressMs, double? NoteMs) Press(string line)
    {
        var m = System.Text.RegularExpressions.Regex.Match(line, @"press: lane ([0-9]), pressed ([-0-9.]+) ms, taken [-0-9]+ ms: (?:note at ([-0-9]+) ms|no note)$");
        Assert.True(m.Success, line);
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            m.Groups[3].Success ? double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) : null);
    }

    // A frame of the display at 60 Hz, and a millisecond of rounding.
    private const double Frame = (1000.0 / 60) + 1;

    // "pressed note: lane L at N ms, pressed P ms, judged J ms: X (at its press Y, a frame later Z), clock T s"
    private static (int Lane, double NoteMs, double PressMs, double JudgedMs, int Judgement, int AtPress, int FrameLater, double At) PressedNote(string line)
    {
        var m = System.Text.RegularExpressions.Regex.Match(line, @"lane ([0-9]) at ([0-9]+) ms, pressed ([-0-9.]+) ms, judged ([-0-9]+) ms: ([0-9]+) \(at its press ([0-9]+), a frame later ([0-9]+)\), clock ([0-9.]+) s");
        Assert.True(m.Success, line);
        double D(int i) => double.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        return ((int)D(1), D(2), D(3), D(4), (int)D(5), (int)D(6), (int)D(7), D(8));
    }
}

/// <summary>
/// The game's process in a home of its own. Each long test is a class of its own, so the tests run side by side:
/// the games they start run in real time.
/// </summary>
public abstract class WindowGameTest(DemoFolder demo) : IDisposable
{
    private static readonly string HostDll = Path.Combine(AppContext.BaseDirectory, "kvw-host.dll");

    private protected readonly string home = Directory.CreateTempSubdirectory("kvw-game-home-").FullName;

    private protected GameProcess? game;

    public void Dispose()
    {
        game?.Dispose();
        Directory.Delete(home, recursive: true);
    }

    private protected GameProcess Start(VirtualDisplay display, params string[] args) => Start(display, args, soundDrivers: "null");

    private protected GameProcess Start(VirtualDisplay display, string[] args, string soundDrivers)
    {
        var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--default-signal=INT", "dotnet", HostDll, "game" }.Concat(args))
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Name;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["XDG_DATA_HOME"] = home;
        start.Environment["KVW_DEMO"] = demo.Root;
        start.Environment["ALSOFT_DRIVERS"] = soundDrivers;
        return new GameProcess(Process.Start(start)!);
    }

    /// <summary>The game's process: its guide's lines as they come, its errors kept.</summary>
    private protected sealed class GameProcess : IDisposable
    {
        private readonly Process process;
        private readonly BlockingCollection<string> lines = [];
        private readonly System.Text.StringBuilder errors = new();

        public GameProcess(Process process)
        {
            this.process = process;
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = process.StandardOutput.ReadLine()) != null)
                {
                    if (line.StartsWith("guide: ", StringComparison.Ordinal))
                        lines.Add(line);
                }
                lines.CompleteAdding();
            }) { IsBackground = true };
            reader.Start();
            process.ErrorDataReceived += (_, e) =>
            {
                lock (errors)
                    errors.AppendLine(e.Data);
            };
            process.BeginErrorReadLine();
        }

        public string Errors
        {
            get
            {
                lock (errors)
                    return errors.ToString();
            }
        }

        /// <summary>The next line of the guide, or null once the game ended; a game that stops using the processor is a hang.</summary>
        public string? Next()
        {
            var used = -1L;
            var since = Stopwatch.StartNew();
            while (true)
            {
                try
                {
                    if (lines.TryTake(out var line, TimeSpan.FromSeconds(1)))
                        return line;
                }
                catch (InvalidOperationException)
                {
                    return null;
                }
                if (lines.IsCompleted)
                    return null;
                var now = PlayProcess.ProcessorTicks(process.Id);
                if (now != used)
                {
                    (used, since) = (now, Stopwatch.StartNew());
                    continue;
                }
                if (since.Elapsed > PlayProcess.Stalled)
                    throw new TimeoutException("the game used no processor time for " + PlayProcess.Stalled.TotalSeconds + " s: " + Errors);
            }
        }

        public int WaitForExit()
        {
            PlayProcess.WaitForEnd(process);
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
            process.Dispose();
        }
    }
}
