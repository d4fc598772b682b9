/*
 * Exercises the host's building blocks inside the test process: command-line parsing, touch
 * scripts, the clean-up around a run, console output, the mix and frame writers, and frame
 * statistics. Command-line tests go through Play, which turns a refusal from either parsing or
 * resolving into text to compare. The other tests call the host's classes directly and then read
 * back the files, console text or numbers they produced. They share one temporary folder per test
 * instance, which Dispose removes. Writers are closed before their files are checked, because
 * closing is what completes them.
 */
using System.Buffers.Binary;
using Kvw.Host;
using SkiaSharp;

namespace Kvw.Game.Tests.host;

public sealed class PlayCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so fixed names such as
    /// "out" or "touches.txt" cannot collide between cases.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("kvw-host-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Parses and resolves a play command line in the temporary folder; the refusal's text when refused.</summary>
    private (PlayOptions? Options, string? Error) Play(params string[] args)
    {
        // Parsing alone does not run the handler given to Root, so the options returned here come
        // from Resolve below.
        PlayOptions? got = null;
        var error = new StringWriter();
        var result = Program.Root(o => { got = o; return 0; }).Parse(["play", .. args]);
        // Refusals arrive by two routes: the parser's own errors, joined here, and a
        // FormatException from Resolve, caught below. Another exception type would escape and fail
        // the test.
        if (result.Errors.Count > 0)
            return (null, string.Join("; ", result.Errors.Select(e => e.Message)));
        try
        {
            // The temporary folder serves as the base for relative paths, so "songs/a.bytes" lands
            // under it, and its "demo" subfolder serves as the demo.
            got = PlayCommand.Resolve(result, dir, Path.Combine(dir, "demo"));
        }
        catch (FormatException e)
        {
            return (null, e.Message);
        }
        return (got, null);
    }

    [Fact]
    public void Defaults_play_the_demo_automatically_into_out_play_with_absolute_paths_on_the_command_line()
    {
        var (o, error) = Play();
        Assert.Null(error);
        Assert.Equal(Path.Combine(dir, "demo", "song", "demo.bytes"), o!.PatternFile);
        Assert.Equal(Path.Combine(dir, "demo", "song"), o.AudioFolder);
        Assert.Equal(Path.Combine(dir, "out", "play", "demo"), o.OutFolder);
        // Nothing in the test makes this folder, so Resolve must have created it.
        Assert.True(Directory.Exists(o.OutFolder));
        Assert.Equal((PlayOptions.InputMode.Auto, 6, 1920, 1080, false), (o.Input, o.CaptureEvery, o.Width, o.Height, o.Realtime));
        // The order is program name, pattern name, start tick, pattern path without its extension,
        // audio folder, and a flag that turns to "0" in the second command line below.
        Assert.Equal(["kvw-host", "demo", "0", Path.Combine(dir, "demo", "song", "demo"), Path.Combine(dir, "demo", "song"), "1"], o.CommandLine());

        (o, _) = Play("songs/a.bytes", "--audio", "snd", "--start-tick", "384", "--no-keysound", "--no-input", "--out", "o", "--capture-every", "0", "--size", "1280x720", "--realtime");
        Assert.Equal(["kvw-host", "a", "384", Path.Combine(dir, "songs", "a"), Path.Combine(dir, "snd"), "0"], o!.CommandLine());
        Assert.Equal((PlayOptions.InputMode.None, 0, 1280, 720, true, Path.Combine(dir, "o")), (o.Input, o.CaptureEvery, o.Width, o.Height, o.Realtime, o.OutFolder));
    }

    /// <summary>
    /// Each row is one refusal. The size rows sit below 16 and one above 8192. 99999999999 does not
    /// fit an int, whose largest value is 2147483647, yet must give the same message as -1 rather
    /// than an overflow error.
    /// </summary>
    [Theory]
    [InlineData("--auto --no-input", "exclude each other")]
    [InlineData("--touches t.txt --auto", "exclude each other")]
    [InlineData("--size 1920", "--size must be WxH")]
    [InlineData("--size 8x8", "--size must be WxH with both from 16 to 8192")]
    [InlineData("--size 8193x100", "--size must be WxH with both from 16 to 8192")]
    [InlineData("--capture-every -1", "--capture-every must be a whole number, 0 or more: \"-1\"")]
    [InlineData("--capture-every 99999999999", "--capture-every must be a whole number, 0 or more: \"99999999999\"")]
    [InlineData("--bogus", "unknown option: --bogus")]
    [InlineData("song.txt", "must be a \".bytes\" file")]
    [InlineData("--start-tick -5", "-5")]
    [InlineData("--journey song.bytes", "--journey plays the demo song automatically")]
    [InlineData("--journey --no-input", "--journey plays the demo song automatically")]
    public void Bad_command_lines_are_refused_before_anything_starts(string args, string expected)
    {
        // The script is valid, so the row combining --touches with --auto is refused for the clash
        // and not for an unreadable file.
        File.WriteAllText(Path.Combine(dir, "t.txt"), "0 100 200\n");
        // Rows are split at single spaces, so no argument in the table may itself hold a space.
        var (o, error) = Play(args.Split(' '));
        Assert.Null(o);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_touch_script_line_that_does_not_read_is_refused_naming_the_file_and_line()
    {
        var script = Path.Combine(dir, "touches.txt");
        File.WriteAllLines(script, ["# lane press release", "0 1920 1980", "", "1, 2400, 2500", "2 3000 x"]);
        var (o, error) = Play("--touches", script);
        Assert.Null(o);
        Assert.Equal(script + ":5: expected \"lane press-ms release-ms\", got \"2 3000 x\"", error);

        File.WriteAllLines(script, ["0 1920 1980", "1\t2400\t2500"]);
        (o, _) = Play("--touches", script);
        Assert.Equal(PlayOptions.InputMode.Touches, o!.Input);
        // The last value of an entry is its 1-based line in the file, kept so that a later refusal
        // can still name the line.
        Assert.Equal([new TouchScript.Entry(0, 1920, 1980, 1), new TouchScript.Entry(1, 2400, 2500, 2)], o.Touches!.Entries);

        // All three numbers read well here, so this reaches the separate check that a release does
        // not precede its press.
        File.WriteAllLines(script, ["3 500 400"]);
        Assert.Contains(":1: the release (400 ms) is before the press (500 ms)", Play("--touches", script).Error);
        Assert.Contains("cannot be read", Play("--touches", Path.Combine(dir, "none.txt")).Error);
    }

    [Fact]
    public void An_output_folder_that_cannot_be_written_is_refused_by_name()
    {
        // A plain file where a parent folder is needed makes creation fail whatever the user's
        // rights, which permission bits would not do for root.
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "not a folder");
        var (o, error) = Play("--out", Path.Combine(blocker, "sub"));
        Assert.Null(o);
        Assert.StartsWith("the output folder " + Path.Combine(blocker, "sub") + " cannot be written", error);
    }

    /// <summary>
    /// A plain failure exits with 1 and shows the exception's type and the first line of its
    /// message. An interrupt exits with 130, the shell convention of 128 plus signal number 2.
    /// </summary>
    [Theory]
    [InlineData(false, 1, "kvw x: InvalidOperationException: ffmpeg failed: killed")]
    // A child killed by the same Ctrl-C fails the run: that is the interrupt, not a failure of its own.
    [InlineData(true, 130, "kvw x: interrupted")]
    public void A_run_that_throws_ends_in_one_line_with_its_half_written_files_and_data_folder_gone(bool interrupted, int code, string line)
    {
        var outFolder = Directory.CreateDirectory(Path.Combine(dir, "out")).FullName;
        File.WriteAllText(Path.Combine(outFolder, "result.txt"), "an older run's");
        using var interrupts = new Interrupts();
        var errors = new StringWriter();
        using var console = new RunConsole("kvw x", verbose: true, TextWriter.Null, errors, terminal: false);
        // Carried out of the callback so that the data folder's removal can be checked once the
        // run is over.
        string? data = null;
        // The callback's exception must not reach the test: InFreshFolders turns it into the exit
        // code and the console line.
        var exit = CommandRun.InFreshFolders(console, outFolder, "kvw-x-", interrupts, (frames, d) =>
        {
            data = d;
            // The older run's table went before this run began.
            Assert.False(File.Exists(Path.Combine(outFolder, "result.txt")));
            // Stands for a mix cut off before its close, which the clean-up has to remove.
            File.WriteAllText(Path.Combine(outFolder, "mix.wav.part"), "half");
            if (interrupted)
                interrupts.Raise();
            throw new InvalidOperationException("ffmpeg failed: killed\n   at Somewhere()");
        });
        Assert.Equal(code, exit);
        Assert.Equal([line], errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(data));
        // The log may stay but nothing else may; an empty folder would pass too.
        Assert.All(Directory.GetFileSystemEntries(outFolder), f => Assert.Equal("play.log", Path.GetFileName(f)));
    }

    [Fact]
    public void On_a_terminal_the_steps_are_live_each_warning_is_one_line_once_and_the_tables_follow_the_display()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // PlatformLog is static, so a unique text keeps other messages out of the count below.
        // Letters, digits and spaces need no escaping in the regular expression.
        var warning = "a warning of this test " + Guid.NewGuid().ToString("N");
        int code;
        // The console is disposed before the assertions, so both writers hold their final text by
        // then.
        using (var console = new RunConsole("kvw x", verbose: false, output, errors, terminal: true))
        {
            // The callback's return value becomes the run's exit code, hence the 3 expected below.
            code = console.Run(() =>
            {
                Assert.True(console.ShowsProgress);
                console.Step("first step");
                console.Progress("first step 50%", 0.5);
                Kvw.Engine.PlatformLog.Warning(warning + "\n   at Somewhere()");
                Kvw.Engine.PlatformLog.Warning(warning + "\n   at Somewhere()");
                console.Step("second step");
                console.Out.Write("| the table |");
                // Held while the display runs: a table written into it would be torn by the next refresh.
                Assert.Equal(string.Empty, output.ToString());
                return 3;
            });
        }
        Assert.Equal(3, code);
        Assert.Equal("| the table |", output.ToString());
        var shown = errors.ToString();
        Assert.Contains("second step", shown);
        // The line break straight after the warning shows that the stack line was cut off, and the
        // single match shows that the repeat was dropped.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(shown, "\\[W\\] " + warning + "\r?\n"));
        Assert.DoesNotContain("Somewhere", shown);
    }

    [Fact]
    public void Touch_scripts_are_taken_in_press_order_and_a_bad_line_or_a_huge_file_is_refused_briefly()
    {
        var script = Path.Combine(dir, "touches.txt");
        File.WriteAllLines(script, ["2 3000 3100", "0 1000 1100", "1 1000 1050"]);
        Assert.Equal([2, 3, 1], TouchScript.Load(script).Entries.Select(e => e.Line));

        // A long line with control bytes is quoted by its start only, escaped.
        File.WriteAllText(script, "0 1\u001b[2J" + new string('9', 1 << 20) + "\n");
        var error = Assert.Throws<FormatException>(() => TouchScript.Load(script)).Message;
        // The limit counts characters after escaping: "0 1" is 3, the escaped control character 6
        // and "[2J" 3, which makes the 12 taken off the run of nines.
        Assert.Equal(script + ":1: expected \"lane press-ms release-ms\", got \"0 1\\u001b[2J" + new string('9', TouchScript.QuotedChars - 12) + "…\"", error);

        // Setting the length makes a file one byte over the limit, 16 × 1024 × 1024 + 1 =
        // 16777217, without writing any content.
        using (var huge = File.Create(script))
            huge.SetLength(TouchScript.MaxBytes + 1);
        Assert.Equal("touch script " + script + " is 16777217 bytes: at most 16 MB is read", Assert.Throws<FormatException>(() => TouchScript.Load(script)).Message);
    }

    /// <summary>
    /// At 16 frames a second, four frames must total 11025 samples, so three take 2756 and one
    /// 2757. Five frames come to 13781.25, and the quarter left over is not written.
    /// </summary>
    [Theory]
    // 44100 / 60 = 735 exactly; 44100 / 90 = 490; 44100 / 7 = 6300; 44100 / 16 = 2756.25 carries a quarter.
    [InlineData(60, 7, 735 * 7)]
    [InlineData(16, 4, 44100 / 4)]
    [InlineData(16, 5, (44100 * 5 / 16))]
    [InlineData(7, 3, 18900)]
    public void The_mix_takes_each_frames_share_with_the_remainder_carried_and_the_header_matches_at_close(int fps, int frames, int samples)
    {
        var path = Path.Combine(dir, "mix.wav");
        var counts = new List<int>();
        using (var mix = new MixWriter(path, fps))
        {
            for (var f = 0; f < frames; f++)
                mix.AppendFrame(s =>
                {
                    // The span interleaves left and right, so half its length is the number of
                    // samples per channel.
                    counts.Add(s.Length / 2);
                    for (var i = 0; i < s.Length; i += 2)
                        (s[i], s[i + 1]) = (0.5f, -2f);
                });
            // Until the close the mix exists under its ".part" name, so a file called mix.wav is a
            // finished one.
            Assert.False(File.Exists(path));
        }
        var bytes = File.ReadAllBytes(path);
        Assert.False(File.Exists(path + ".part"));
        Assert.Equal(samples, counts.Sum());
        // Shares may differ by one sample at most, which rules out saving the whole remainder for
        // the last frame.
        Assert.True(counts.Max() - counts.Min() <= 1);
        // A 44-byte header, then 4 bytes for each stereo pair of 16-bit samples.
        Assert.Equal(44 + (samples * 4), bytes.Length);
        // The size field at offset 4 leaves out the 8 bytes up to its own end.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        // Offsets 22, 24 and 34 of the WAV header hold the channel count, sample rate and bits per
        // sample.
        Assert.Equal((2, 44100, 16), (BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)), BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)), BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34))));
        Assert.Equal(samples * 4, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        // Left at half scale, right clipped to full scale.
        Assert.Equal((16384, -32768), (BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44)), BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(46))));
    }

    [Fact]
    public void Frames_are_written_by_number_on_the_writer_thread_and_every_queued_frame_is_on_disk_after_close()
    {
        var frames = Path.Combine(dir, "frames");
        // Seven frames go through a queue of depth 2, so the writer thread has to drain it while
        // frames are still being added.
        using (var png = new PngWriter(frames, 32, 16, depth: 2))
        {
            for (var f = 0; f < 40; f += 6)
                png.Write(f, b => b.Erase(new SKColor((byte)(f * 5), 0, 0)));
        }
        var names = Directory.GetFiles(frames).Select(Path.GetFileName).Order().ToList();
        // Directory listings have no promised order; six-digit padding makes the sorted names
        // follow the frame numbers.
        Assert.Equal(["000000.png", "000006.png", "000012.png", "000018.png", "000024.png", "000030.png", "000036.png"], names);
        using var last = SKBitmap.Decode(Path.Combine(frames, "000036.png"));
        // Frame 36 was filled with red 36 × 5 = 180, and PNG is lossless, so the value must come
        // back exactly.
        Assert.Equal((32, 16, (byte)180), (last.Width, last.Height, last.GetPixel(3, 3).Red));
    }

    [Fact]
    public void A_frame_writer_that_cannot_write_fails_on_the_next_frame_or_at_close()
    {
        var frames = Path.Combine(dir, "frames");
        // No using here: closing may be the call that throws, so it belongs inside the recorded
        // action.
        var png = new PngWriter(frames, 16, 16, depth: 1);
        // The constructor has already made the folder, still empty, so a plain delete works. The
        // file put in its place then makes each frame's write fail.
        Directory.Delete(frames);
        File.WriteAllText(frames, "in the way");
        // The failure happens on the writer thread and reaches the caller at some later Write or
        // at Dispose, so both are recorded together.
        var error = Record.Exception(() =>
        {
            for (var f = 0; f < 50; f++)
                png.Write(f, b => b.Erase(SKColors.Red));
            png.Dispose();
        });
        Assert.IsType<WriteFailure>(error);
        // The message names the first frame that failed, not the one being queued when the failure
        // surfaced.
        Assert.StartsWith(Path.Combine(frames, "000000.png") + " could not be written: ", error.Message);
    }

    [Fact]
    public void Frame_statistics_give_mean_percentile_and_bytes_per_frame()
    {
        // 200 frames against a capacity of 4 make the storage grow many times over.
        var stats = new FrameStats(capacity: 4);
        // Frame i takes i ms, passed in seconds. Frames 60 and 200 allocate 1000 bytes and frame
        // 61 allocates 7.
        for (var i = 1; i <= 200; i++)
            stats.Add(i / 1000.0, i is 200 or 60 ? 1000 : i == 61 ? 7 : 0);
        Assert.Equal(200, stats.Count);
        Assert.Equal(100.5, stats.MeanMs, 6);
        // The rank is 0.99 × 200 = 198, and the 198th shortest frame took 198 ms.
        Assert.Equal(198, stats.P99Ms, 6);
        // 2007 bytes over 200 frames.
        Assert.Equal(10.035, stats.BytesPerFrame, 6);
        // Frames are counted from the given one on (0-based): the 60th frame is left out, the 61st and 200th kept.
        Assert.Equal((2007, 1007, 0), (stats.BytesFrom(0), stats.BytesFrom(60), stats.BytesFrom(200)));
        // Counts frames with a non-zero allocation. Starting at 200, past the last index, gives
        // zero rather than an error.
        Assert.Equal((3, 2, 0), (stats.FramesAllocatingFrom(0), stats.FramesAllocatingFrom(60), stats.FramesAllocatingFrom(200)));
    }

    /// <summary>
    /// Ranks by row: 1 of 1, 7 of 7 (6.93 rounded up), 149 of 150 and 1427 of 1441. The last two
    /// rows also outgrow the capacity of 8.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 2)]
    [InlineData(150, 3)]
    [InlineData(1441, 4)]
    public void The_percentile_is_the_nearest_rank_of_frames_in_any_order_with_ties(int frames, int seed)
    {
        var random = new Random(seed);
        var stats = new FrameStats(capacity: 8);
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            // Just 20 different times are possible, so the longer rows are full of ties. The fixed
            // seed repeats the same times on each run.
            times[i] = random.Next(20) / 1000.0;
            stats.Add(times[i], 0);
        }
        Array.Sort(times);
        // The expected value is worked out separately from a sorted copy, and compared without
        // tolerance, so P99Ms must arrive at the very same double.
        Assert.Equal(times[Math.Clamp((int)Math.Ceiling(0.99 * frames) - 1, 0, frames - 1)] * 1000, stats.P99Ms);
    }
}
