/*
 * Runs the play command as a child process on a generated demo and judges it by what it leaves:
 * exit code, console text, play.log, result.txt, mix.wav and the captured frames. The demo folder
 * is shared through the class fixture, while each test instance has its own output folder. Result
 * and Count read the table in that folder, so they describe the latest run written there; tests
 * that compare runs give each a subfolder. Expected notes come from a DemoSong built in the test.
 * Regular expressions pull table rows and logged presses out of the text.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kvw.Game.Tests.demo;
using Kvw.Host;

namespace Kvw.Game.Tests.host;

/// <summary>The play command on the 6-second demo, each run its own process.</summary>
public sealed partial class PlayEndToEndTests(DemoFolder demo) : IClassFixture<DemoFolder>, IDisposable
{
    private readonly string outFolder = Directory.CreateTempSubdirectory("kvw-play-out-").FullName;
    /// <summary>
    /// The source of expected lanes, times and note counts, so its length must match the demo the
    /// fixture holds.
    /// </summary>
    private readonly DemoSong song = new(6);

    public void Dispose() => Directory.Delete(outFolder, recursive: true);

    /// <summary>
    /// Repeated calls in one test share the output folder. The returned object's Log and
    /// WholeWavData read from disk when used, so check them before the next run replaces the files.
    /// </summary>
    private PlayProcess Play(params string[] args) => new PlayProcess(demo.Root, outFolder).Run(args);

    /// <summary>
    /// Reads the table afresh on each call. A repeated row name keeps its last value, and asking
    /// for a row that is absent throws.
    /// </summary>
    private Dictionary<string, string> Result()
    {
        var rows = new Dictionary<string, string>();
        foreach (Match m in Row().Matches(File.ReadAllText(Path.Combine(outFolder, "result.txt"))))
            rows[m.Groups[1].Value.Trim()] = m.Groups[2].Value.Trim();
        return rows;
    }

    private int Count(string row) => int.Parse(Result()[row], CultureInfo.InvariantCulture);

    /// <summary>
    /// Matches rows of exactly two cells, since neither cell may contain a bar. The name cell keeps
    /// its padding, which callers trim.
    /// </summary>
    [GeneratedRegex(@"^\| ([^|]+)\|\s*([^|]+?)\s*\|$", RegexOptions.Multiline)]
    private static partial Regex Row();

    [Fact]
    public void Auto_play_gives_every_note_the_top_judgement_and_writes_a_whole_mix_and_every_sixth_frame()
    {
        var p = Play();
        // Standard error is the assertion's message, so a failed run shows its reason in the test
        // report.
        Assert.True(p.Exit == 0, p.StdErr);
        var notes = song.Notes.Count;
        // One judgement per note, long notes included: the top judgement and the combo both equal
        // the note count.
        Assert.Equal((4, notes, notes, notes, 0), (Count("lanes"), Count("notes"), Count("ORB100"), Count("maximum combo"), Count("BREAK")));
        Assert.Equal("100.0%", Result()["accuracy"]);
        var frames = Count("frames run");
        var data = p.WholeWavData();
        // Each frame adds 44100 / 60 = 735 stereo samples of 4 bytes, 2940 in all. The cast to
        // long keeps the product from overflowing int beyond 48695 frames.
        Assert.Equal((long)frames * 44100 / 60 * 4, data);
        // Captures start at frame 0, so the count rounds up: 13 frames give pictures 0, 6 and 12,
        // and (13 + 5) / 6 = 3.
        Assert.Equal((frames + 5) / 6, Directory.GetFiles(Path.Combine(outFolder, "frames"), "*.png").Length);
        Assert.Contains("| ORB100", p.StdOut);
        Assert.Contains("args[5] = 1", p.Log);
    }

    [Fact]
    public void A_played_frame_without_captures_allocates_next_to_nothing()
    {
        // About 66 bytes a frame over this short demo, the play's fixed allocations included, the same on every run:
        // a frame-path change that allocates shows here at once.
        var p = Play("--capture-every", "0");
        Assert.True(p.Exit == 0, p.StdErr);
        // An average with a fraction, so the whole-number helper Count cannot read it.
        var bytes = double.Parse(Result()["bytes allocated per played frame"], CultureInfo.InvariantCulture);
        Assert.True(bytes <= 96, bytes + " bytes allocated per played frame");
    }

    [Fact]
    public void Two_runs_give_the_same_mix_frames_and_table_and_the_realtime_run_the_same_table()
    {
        // The runs write files of the same names, so each needs a folder of its own to be compared
        // afterwards.
        var runs = new[] { "first", "second", "realtime" }.Select(n => Directory.CreateDirectory(Path.Combine(outFolder, n)).FullName).ToArray();
        var first = new PlayProcess(demo.Root, runs[0]).Run();
        var second = new PlayProcess(demo.Root, runs[1]).Run();
        // The realtime run captures nothing, and just its table is compared.
        var realtime = new PlayProcess(demo.Root, runs[2]).Run("--realtime", "--capture-every", "0");
        Assert.True(first.Exit == 0, first.StdErr);
        Assert.True(second.Exit == 0, second.StdErr);
        Assert.True(realtime.Exit == 0, realtime.StdErr);

        // Rows that measure elapsed time are dropped by PlayedRows, as they differ between any two
        // runs.
        Assert.Equal(PlayedRows(runs[0]), PlayedRows(runs[1]));
        Assert.Equal(PlayedRows(runs[0]), PlayedRows(runs[2]));
        Assert.True(File.ReadAllBytes(Path.Combine(runs[0], "mix.wav")).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(runs[1], "mix.wav"))), "the mixes differ");
        var frames = Directory.GetFiles(Path.Combine(runs[0], "frames")).Select(Path.GetFileName).Order().ToArray();
        // Comparing the names first catches a frame present in one run alone, including an extra
        // one in the second run that the loop below would pass over.
        Assert.Equal(frames, Directory.GetFiles(Path.Combine(runs[1], "frames")).Select(Path.GetFileName).Order().ToArray());
        // With no frames at all, the loop below would pass without comparing anything.
        Assert.NotEmpty(frames);
        foreach (var name in frames)
        {
            var a = File.ReadAllBytes(Path.Combine(runs[0], "frames", name!));
            var b = File.ReadAllBytes(Path.Combine(runs[1], "frames", name!));
            Assert.True(a.AsSpan().SequenceEqual(b), name + " differs");
        }

        // Parsed, not compared as text: a wider timing value widens the whole table.
        static string PlayedRows(string folder) => string.Join('\n', Row().Matches(File.ReadAllText(Path.Combine(folder, "result.txt")))
            .Select(m => m.Groups[1].Value.Trim() + " = " + m.Groups[2].Value.Trim())
            .Where(row => !PlayResult.TimingRows.Any(t => row.StartsWith(t + " = ", StringComparison.Ordinal))));
    }

    [Fact]
    public void Without_input_every_note_breaks_and_a_script_missing_every_third_note_breaks_exactly_those()
    {
        var p = Play("--no-input", "--capture-every", "0");
        Assert.True(p.Exit == 0, p.StdErr);
        Assert.Equal((song.Notes.Count, 0), (Count("BREAK"), Count("ORB100")));
        // With capturing off, not even an empty frames folder may appear.
        Assert.False(Directory.Exists(Path.Combine(outFolder, "frames")));

        var script = Path.Combine(outFolder, "touches.txt");
        var lines = new List<string> { "# lane press-ms release-ms" };
        var missed = 0;
        // Leaves out indexes 2, 5, 8 and so on: ten notes would give three misses.
        for (var i = 0; i < song.Notes.Count; i++)
        {
            var n = song.Notes[i];
            if (i % 3 == 2)
            {
                missed++;
                continue;
            }
            // A long note is held 20 ms past its end and a short one for 40 ms, so no release
            // comes early.
            lines.Add(n.Lane + " " + n.Ms + " " + (n.IsLong ? n.EndMs + 20 : n.Ms + 40));
        }
        File.WriteAllLines(script, lines);
        p = Play("--touches", script, "--capture-every", "0");
        Assert.True(p.Exit == 0, p.StdErr);
        Assert.Equal(missed, Count("BREAK"));
    }

    [Fact]
    public void A_missing_pattern_or_audio_folder_ends_with_the_test_plays_error_exit_1_and_a_whole_wav()
    {
        var gone = Path.Combine(outFolder, "gone.bytes");
        var p = Play(gone, "--capture-every", "0");
        Assert.Equal(1, p.Exit);
        Assert.Contains("pt: " + gone + " is not found", p.StdErr);
        Assert.Contains("pt: " + gone + " is not found", p.Log);
        // The pattern is handed to the game without its ".bytes" extension.
        Assert.Contains("args[3] = " + Path.Combine(outFolder, "gone"), p.Log);
        // A run that ends in an error must still close its mix properly, with matching header
        // sizes and some sound data.
        Assert.True(p.WholeWavData() > 0);

        // This folder is never created; the pattern is the demo's own, so the audio folder is the
        // one thing missing.
        var noAudio = Path.Combine(outFolder, "no-audio");
        p = Play("--audio", noAudio, "--capture-every", "0");
        Assert.Equal(1, p.Exit);
        Assert.Contains("audio folder:" + noAudio + "/ is not found", p.StdErr);
        // Called for the header checks it makes; the size it returns is not needed.
        p.WholeWavData();
        Assert.Contains("| frames run", File.ReadAllText(Path.Combine(outFolder, "result.txt")));

        var broken = Path.Combine(outFolder, "broken.bytes");
        File.WriteAllBytes(broken, [1, 2, 3, 4, 5, 6, 7, 8, 9]);
        // The demo's real audio folder is passed, leaving the nine-byte pattern as the sole cause
        // of failure.
        p = Play(broken, "--audio", Path.Combine(demo.Root, "song"), "--capture-every", "0");
        Assert.Equal(1, p.Exit);
        Assert.Contains("could not be parsed", p.StdErr);
        // The console gets the reason; the stacks go to the log.
        Assert.DoesNotContain("\n   at ", p.StdErr, StringComparison.Ordinal);
        Assert.Contains("\n   at ", p.Log, StringComparison.Ordinal);
        // -1 is the table's value for a run in which play never began.
        Assert.Equal(-1, Count("first played frame"));
        // The error ends the run within seconds of the game's time, not at the no-play limit.
        Assert.InRange(Count("frames run"), 1, 5 * 60);
        p.WholeWavData();
    }

    [Fact]
    public void A_touch_on_a_lane_the_pattern_lacks_is_refused_naming_its_line()
    {
        var script = Path.Combine(outFolder, "touches.txt");
        File.WriteAllLines(script, ["0 100 200", "9 300 400"]);
        var p = Play("--touches", script, "--capture-every", "0");
        Assert.Equal(1, p.Exit);
        Assert.Contains("kvw play: " + script + ":2: lane 9 is not on the pattern's 4 lanes", p.StdErr);
    }

    [Fact]
    public void Without_key_sounds_the_mixed_track_is_heard_and_a_play_whose_music_does_not_load_fails()
    {
        var p = Play("--no-keysound", "--no-input", "--capture-every", "0");
        Assert.True(p.Exit == 0, p.StdErr);
        Assert.Contains("BGM Load Complete", p.Log);
        // Widened to int first because Math.Abs on a short throws for -32768.
        Assert.True(Samples(outFolder).Max(s => Math.Abs((int)s)) > 1000, "the mix is silent");

        var bare = Directory.CreateDirectory(Path.Combine(outFolder, "bare")).FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(demo.Root, DemoPackage.SongFolder)))
        {
            // The dot in the prefix matches the mixed track with any extension without also
            // dropping files whose names merely begin the same way.
            if (!Path.GetFileName(file).StartsWith(DemoPackage.MixedTrackName + ".", StringComparison.Ordinal))
                File.Copy(file, Path.Combine(bare, Path.GetFileName(file)));
        }
        // No --audio is given, so the music has to be sought beside this pattern; the demo's own
        // song folder would still have it and the run would succeed.
        p = Play(Path.Combine(bare, DemoPackage.PatternName + ".bytes"), "--no-keysound", "--capture-every", "0");
        Assert.Equal(1, p.Exit);
        Assert.Contains("kvw play: the music did not load (Load error: BGM)", p.StdErr);
    }

    [Fact]
    public void Each_key_sound_starts_in_the_mix_within_a_frame_and_a_device_period_of_its_note()
    {
        var runs = new[] { "auto", "music" }.Select(n => Directory.CreateDirectory(Path.Combine(outFolder, n)).FullName).ToArray();
        var auto = new PlayProcess(demo.Root, runs[0]).Run("--capture-every", "0");
        var music = new PlayProcess(demo.Root, runs[1]).Run("--no-input", "--capture-every", "0");
        Assert.True(auto.Exit == 0, auto.StdErr);
        Assert.True(music.Exit == 0, music.StdErr);
        var startMs = double.Parse(Seconds().Match(File.ReadAllText(Path.Combine(runs[0], "result.txt"))).Groups[1].Value, CultureInfo.InvariantCulture) * 1000;
        // Both mixes must reach the first played frame at the same moment, or subtracting one from
        // the other would leave music behind.
        Assert.Equal(startMs, double.Parse(Seconds().Match(File.ReadAllText(Path.Combine(runs[1], "result.txt"))).Groups[1].Value, CultureInfo.InvariantCulture) * 1000);

        // Without touches no key sound plays, so the difference of the two mixes is the key sounds alone.
        var a = Samples(runs[0]);
        var m = Samples(runs[1]);
        Assert.Equal(a.Length, m.Length);
        // One value per stereo pair: the larger of the two channels' differences, so a sound on
        // one side alone still counts.
        var diff = new int[a.Length / 2];
        var peak = 0;
        for (var i = 0; i < diff.Length; i++)
        {
            diff[i] = Math.Max(Math.Abs(a[2 * i] - m[2 * i]), Math.Abs(a[(2 * i) + 1] - m[(2 * i) + 1]));
            peak = Math.Max(peak, diff[i]);
        }
        // Guards the threshold below: in two nearly equal mixes, a third of the peak would pick
        // out noise.
        Assert.True(peak > 1000, "no key sound in the mix: peak " + peak);

        // An onset: the first sample over a third of the peak after 30 ms below it. A key sound decays below
        // that within 150 ms and notes are at least 192 ms apart.
        var threshold = peak / 3;
        // 30 ms at 44100 Hz, which is 1323 samples.
        var gap = 44100 * 30 / 1000;
        var onsets = new List<double>();
        // Placed just far enough back for a loud sample at index 0 to count as an onset: 0 -
        // (-1324) exceeds 1323.
        var last = -gap - 1;
        for (var i = 0; i < diff.Length; i++)
        {
            if (diff[i] <= threshold)
                continue;
            // After a loud sample at 1000, one at 2323 still belongs to the same sound, while one
            // at 2324 starts a new onset.
            if (i - last > gap)
                onsets.Add(i * 1000.0 / 44100);
            // Moved on by each loud sample, not just by onsets, so a sound that swings through
            // zero while ringing stays a single onset.
            last = i;
        }
        // One frame for the press landing on the frame nearest the note, one device period (the loopback
        // renders a frame's samples at a time) for the sound reaching the mix.
        const double frameMs = 1000.0 / 60;
        // Two frames of 16.7 ms allow about 33.3 ms in all.
        const double windowMs = frameMs + frameMs;
        // Note times count from the start of play, so they are shifted by where play begins in the
        // mix.
        var expected = song.Notes.Select(n => startMs + n.Ms).ToArray();
        // The checks below pair notes and onsets by index, which means nothing unless the counts
        // agree.
        Assert.True(expected.Length == onsets.Count, "notes at " + string.Join(", ", expected) + " but onsets at " + string.Join(", ", onsets.Select(o => o.ToString("0.0", CultureInfo.InvariantCulture))));
        for (var i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(onsets[i] - expected[i]) <= windowMs, $"note {i} at {expected[i]:0.0} ms, its key sound at {onsets[i]:0.0} ms");
        // The lag stays the same over the play: a tempo map read differently from the pattern drifts.
        var lags = onsets.Select((o, i) => o - expected[i]).ToArray();
        Assert.True(lags.Max() - lags.Min() <= windowMs, "the key sounds' lags spread from " + lags.Min() + " to " + lags.Max() + " ms");
    }

    [Fact]
    public void The_frame_nearest_each_note_shows_the_note_where_it_is_pressed_and_the_sweeping_bar_at_it()
    {
        // Every frame is captured because any frame may hold a press, and the picture is looked up
        // by the frame number in the log.
        var p = Play("--capture-every", "1", "--size", "960x540");
        Assert.True(p.Exit == 0, p.StdErr);
        var presses = Press().Matches(p.Log).Select(m => (
            Frame: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            Lane: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            X: double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
            Y: double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture),
            W: int.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture),
            H: int.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture))).ToList();
        // Demands one logged press per note in the song's order. A log line the pattern fails to
        // match would show up here as a missing lane.
        Assert.Equal(song.Notes.Select(n => n.Lane), presses.Select(q => q.Lane));
        Assert.DoesNotContain("auto press", p.StdErr);

        foreach (var q in presses)
        {
            using var frame = SkiaSharp.SKBitmap.Decode(Path.Combine(outFolder, "frames", q.Frame.ToString("000000", CultureInfo.InvariantCulture) + ".png"));
            Assert.NotNull(frame);
            // The press point in the picture's pixels (the picture may be drawn smaller than the screen).
            var x = (int)Math.Round(q.X * frame.Width / q.W);
            // Scaled without flipping, since the logged height runs downwards from the top like
            // the picture's rows. A press at 810 of 1080 lands on row 405 of 540.
            var y = (int)Math.Round(q.Y * frame.Height / q.H);
            // At a height of 540 the radius is 12, giving a box of 25 × 25 = 625 pixels around the
            // press point.
            var r = Math.Max(4, frame.Height / 45);
            var drawn = 0;
            for (var yy = y - r; yy <= y + r; yy++)
            {
                for (var xx = x - r; xx <= x + r; xx++)
                    drawn += Drawn(frame, xx, yy) ? 1 : 0;
            }
            var box = ((2 * r) + 1) * ((2 * r) + 1);
            // At least a quarter of the box must be lit, 157 of 625 pixels, since a note need not
            // fill it.
            Assert.True(drawn * 4 >= box, $"frame {q.Frame}: the note of lane {q.Lane} at {x},{y} is not drawn ({drawn} of {box} pixels)");

            // The bar sweeping the line crosses the note's row in this frame, its sync lead ahead of it: a
            // column near the note drawn from far above to far below the row (notes are a circle high).
            var reach = frame.Width / 30;
            // 77 pixels at a height of 540. The search reaches 32 columns to either side at a
            // width of 960.
            var tall = frame.Height / 7;
            var found = false;
            for (var xx = Math.Max(0, x - reach); xx <= Math.Min(frame.Width - 1, x + reach) && !found; xx++)
            {
                var top = y;
                // Walks up from the note's row while pixels stay lit, then down likewise, so top
                // and bottom bound one unbroken run.
                while (top > 0 && Drawn(frame, xx, top - 1))
                    top--;
                var bottom = y;
                while (bottom < frame.Height - 1 && Drawn(frame, xx, bottom + 1))
                    bottom++;
                // The row itself is tested too, because both walks look only at neighbours and
                // would otherwise join two lit runs across a dark pixel.
                found = Drawn(frame, xx, y) && bottom - top >= tall;
            }
            Assert.True(found, $"frame {q.Frame}: no bar crosses the note of lane {q.Lane} at {x},{y} within {reach} pixels");
        }

        static bool Drawn(SkiaSharp.SKBitmap b, int x, int y)
        {
            // Points outside the picture count as dark, so a box at the edge needs no clipping by
            // its caller.
            if (x < 0 || y < 0 || x >= b.Width || y >= b.Height)
                return false;
            var c = b.GetPixel(x, y);
            // Takes the brightest channel, so a pure red or blue counts as drawn just as white
            // does, while a dim background up to 40 of 255 does not.
            return Math.Max(c.Red, Math.Max(c.Green, c.Blue)) > 40;
        }
    }

    /// <summary>
    /// Groups are frame, lane, x, y, then screen width and height. The coordinates admit no minus
    /// sign, so a press left of or above the screen would not match.
    /// </summary>
    [GeneratedRegex(@"auto press: frame (\d+) lane (\d+) at ([0-9.]+),([0-9.]+) of (\d+) x (\d+)")]
    private static partial Regex Press();

    private static short[] Samples(string folder)
    {
        var wav = File.ReadAllBytes(Path.Combine(folder, "mix.wav"));
        // Skips the 44-byte header and reads the rest as interleaved left and right samples, even
        // indexes being left. The cast takes the machine's byte order, which must be little-endian
        // like the file's.
        return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(wav.AsSpan(44)).ToArray();
    }

    /// <summary>
    /// Captures the seconds without their unit. If the row is missing, the group is empty and
    /// parsing it throws, which fails the test.
    /// </summary>
    [GeneratedRegex(@"^\| first played frame in mix\.wav\s*\|\s*([0-9.]+) s\s*\|$", RegexOptions.Multiline)]
    private static partial Regex Seconds();
}
