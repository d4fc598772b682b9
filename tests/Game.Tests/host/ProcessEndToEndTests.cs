/*
 * Runs the play command as a real process against the demo data and judges it from outside, by its
 * exit code, console output, log and the files it leaves. The tests cover signals, a kill followed
 * by a new start, console output, full disks and bad settings. Most end with the same two checks:
 * no partial or empty file in the output folder, and no data folder left under the run's process
 * id. PlayProcess starts and signals the runs, and SmallDisk supplies the full and read-only file
 * systems.
 */
using System.Globalization;
using Kvw.Game.Tests.demo;
using Kvw.Host;

namespace Kvw.Game.Tests.host;

/// <summary>The play command as a process: its signals, its disks and data roots, what it leaves behind.</summary>
public sealed class ProcessEndToEndTests(DemoFolder demo) : IClassFixture<DemoFolder>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row starts with an empty
    /// folder of its own; runs within one test share it.
    /// </summary>
    private readonly string outFolder = Directory.CreateTempSubdirectory("kvw-process-out-").FullName;

    public void Dispose() => Directory.Delete(outFolder, recursive: true);

    /// <summary>The data folders a process of that id made, in memory and in the temporary folder.</summary>
    // Folders named with the run's process id and written since it started: a folder another process of the
    // same id left long before (a test process killed on a busy machine) is not this run's.
    private static string[] LeftBy(PlayProcess run) =>
        [.. new[] { "/dev/shm", Path.GetTempPath() }.Where(Directory.Exists)
            .SelectMany(d => Directory.GetDirectories(d, "kvw-*-" + run.Pid.ToString(CultureInfo.InvariantCulture) + "-*"))
            .Where(d => Directory.GetLastWriteTimeUtc(d) >= run.Started.AddSeconds(-1))];

    /// <summary>
    /// Blank entries are dropped, so the last element is the last message even though the output
    /// ends with a newline.
    /// </summary>
    private static string[] StderrLines(PlayProcess p) => p.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// A file still being written carries the .part suffix, as the killed run's mix.wav.part shows,
    /// so a finished run may leave none; an empty file counts as unfinished too.
    /// </summary>
    private static void AssertNothingHalfWritten(string folder)
    {
        Assert.Empty(Directory.GetFiles(folder, "*.part", SearchOption.AllDirectories));
        Assert.All(Directory.GetFiles(folder, "*", SearchOption.AllDirectories), f => Assert.True(new FileInfo(f).Length > 0, f + " is empty"));
    }

    /// <summary>
    /// Both signals are tried on a plain play and on the journey, because each mode has its own
    /// message prefix and its own line to wait for before signalling.
    /// </summary>
    [Theory]
    [InlineData(false, PlayProcess.SigInt, Interrupts.ExitInterrupt, "interrupted")]
    [InlineData(false, PlayProcess.SigTerm, Interrupts.ExitTerminate, "terminated")]
    [InlineData(true, PlayProcess.SigInt, Interrupts.ExitInterrupt, "interrupted")]
    [InlineData(true, PlayProcess.SigTerm, Interrupts.ExitTerminate, "terminated")]
    public void A_signal_runs_the_shutdown_leaves_whole_files_removes_the_data_folders_and_exits_with_its_code(bool journey, int signal, int code, string said)
    {
        var run = new PlayProcess(demo.Root, outFolder);
        // Paced to the wall clock, the run is still on its way when the signal arrives, however loaded the machine.
        if (journey)
            run.RunSignalled("kvw play --journey: login", signal, "--journey", "--realtime", "--size", "640x360", "--capture-every", "0");
        else
            run.RunSignalled("kvw play: playing demo", signal, "--realtime", "--capture-every", "0");
        // The run's error output is the failure message, since a bare exit code would not tell
        // what went wrong.
        Assert.True(run.Exit == code, run.StdErr);
        Assert.Equal((journey ? "kvw play --journey: " : "kvw play: ") + said, StderrLines(run)[^1]);
        // A line break followed by an indented "at" is how .NET prints a stack frame, so this
        // rules out an exception trace on the console.
        Assert.DoesNotContain("\n   at ", run.StdErr, StringComparison.Ordinal);
        run.WholeWavData();
        // The cleanup entry in the log shows that the signal went through the game's shutdown
        // rather than just ending the process.
        Assert.Contains("Qorv.Cleanup", run.Log);
        Assert.Contains("| frames run", run.StdOut);
        AssertNothingHalfWritten(outFolder);
        Assert.Empty(LeftBy(run));
    }

    [Fact]
    public void A_killed_run_leaves_no_older_run_beside_its_files_and_the_next_start_removes_its_data_folder()
    {
        // A complete run comes first so that the folder holds older results, which the killed run
        // has to clear away.
        var first = new PlayProcess(demo.Root, outFolder).Run("--capture-every", "0");
        Assert.True(first.Exit == 0, first.StdErr);
        Assert.Empty(LeftBy(first));

        // Capturing every twelfth frame makes the killed run create a frames folder, which the
        // last run, capturing nothing, must then remove.
        var killed = new PlayProcess(demo.Root, outFolder).RunSignalled("kvw play: playing demo", PlayProcess.SigKill, "--realtime", "--capture-every", "12");
        // A process ended by a signal is reported as 128 plus the signal's number, so SIGKILL, 9,
        // gives 137.
        Assert.Equal(128 + PlayProcess.SigKill, killed.Exit);
        // Only what the killed run wrote: the older run's table, mix and log are gone.
        Assert.Equal(["frames", "mix.wav.part"], Directory.GetFileSystemEntries(outFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Listed before the next start, which removes these folders. The list must not be empty,
        // or the later check that they are gone would pass without testing anything.
        var left = LeftBy(killed);
        Assert.NotEmpty(left);

        var next = new PlayProcess(demo.Root, outFolder).Run("--capture-every", "0");
        Assert.True(next.Exit == 0, next.StdErr);
        Assert.All(left, d => Assert.False(Directory.Exists(d), d));
        Assert.Empty(Directory.GetDirectories(outFolder));
        AssertNothingHalfWritten(outFolder);
    }

    [Fact]
    public void The_console_shows_a_line_per_step_and_each_warning_once_and_verbose_the_whole_log()
    {
        var quiet = new PlayProcess(demo.Root, outFolder).Run("--journey", "--size", "640x360", "--capture-every", "0");
        Assert.True(quiet.Exit == 0, quiet.StdErr);
        var lines = StderrLines(quiet);
        // Comparing whole sequences checks the steps' order and number as well as their text.
        Assert.Equal(JourneyRun.Road.Select(r => "kvw play --journey: " + r.Step), lines.Where(l => l.StartsWith("kvw ", StringComparison.Ordinal)));
        // Not a terminal: no live display, only the steps and the warnings, each once.
        Assert.All(lines, l => Assert.Matches(@"^(kvw play --journey: |\[[WEX]\] )", l));
        Assert.Equal(lines.Length, lines.Distinct().Count());
        Assert.DoesNotContain('\u001b', quiet.StdErr);
        // Information lines belong in the log alone here: the pattern above lets only W, E and X
        // entries onto the console.
        Assert.Contains("[I] ", quiet.Log, StringComparison.Ordinal);
        Assert.Contains("| frames run", quiet.StdOut);

        var verbose = new PlayProcess(demo.Root, outFolder).Run("--capture-every", "0", "--verbose");
        Assert.True(verbose.Exit == 0, verbose.StdErr);
        Assert.Contains("[I] BGM Load Complete", verbose.StdErr);
        Assert.Equal(["kvw play: starting demo", "kvw play: playing demo"], StderrLines(verbose).Where(l => l.StartsWith("kvw ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("256k", "--capture-every 0", @"mix\.wav")]
    // The frames and the mix fill the disk together: either may be the one that finds it full.
    [InlineData("2m", "--capture-every 1 --size 640x360", @"(mix\.wav|frames/\d{6}\.png)")]
    [InlineData("3m", "--journey --size 640x360 --capture-every 0", @"mix\.wav")]
    public void A_full_disk_ends_with_one_line_naming_the_file_and_leaves_nothing_half_written(string size, string args, string file)
    {
        // The output folder is a subfolder of the small disk, so the run writes its results there
        // and meets the size limit, while the demo data is read from elsewhere.
        using var disk = new SmallDisk("size=" + size);
        var out1 = Path.Combine(disk.Path, "out");
        var p = new PlayProcess(demo.Root, out1).Run(args.Split(' '));
        Assert.Equal(1, p.Exit);
        var last = StderrLines(p)[^1];
        // The path is escaped because it becomes part of a pattern; the anchors at both ends allow
        // nothing else on the line.
        Assert.Matches("^kvw play( --journey)?: " + System.Text.RegularExpressions.Regex.Escape(out1) + "/" + file + " could not be written: no space left on device$", last);
        Assert.DoesNotContain("\n   at ", p.StdErr, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", p.StdErr, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(out1, "mix.wav")));
        AssertNothingHalfWritten(out1);
        Assert.Empty(LeftBy(p));
    }

    /// <summary>
    /// The first three rows set the data root and the others pass a bad option. The value
    /// 99999999999 is all digits but beyond a 32-bit integer, and must be refused with the same
    /// message as abc.
    /// </summary>
    [Theory]
    [InlineData("KVW_DATA_ROOT=", "", "kvw play: KVW_DATA_ROOT is empty")]
    [InlineData("KVW_DATA_ROOT=file", "", "kvw play: KVW_DATA_ROOT names a file, not a folder: ")]
    [InlineData("KVW_DATA_ROOT=read-only", "", "kvw play: KVW_DATA_ROOT {0} cannot be written: read-only file system")]
    [InlineData("", "--capture-every abc", "kvw play: --capture-every must be a whole number, 0 or more: \"abc\"")]
    [InlineData("", "--capture-every 99999999999", "kvw play: --capture-every must be a whole number, 0 or more: \"99999999999\"")]
    [InlineData("", "--bogus", "kvw play: unknown option: --bogus")]
    public void A_bad_data_root_or_option_ends_with_one_line_and_exit_1(string environment, string args, string expected)
    {
        // Only the read-only row mounts a disk; using accepts null and disposes nothing for the
        // others.
        using var readOnly = environment.EndsWith("read-only", StringComparison.Ordinal) ? new SmallDisk("ro,size=64k") : null;
        var run = new PlayProcess(demo.Root, outFolder);
        if (environment.Length > 0)
        {
            // The text after the equals sign is either a keyword replaced by a real path or the
            // value itself, so the first row sets the variable to an empty string.
            var value = environment[(environment.IndexOf('=', StringComparison.Ordinal) + 1)..] switch
            {
                "file" => Path.Combine(outFolder, "a-file"),
                "read-only" => readOnly!.Path,
                var v => v,
            };
            if (value.EndsWith("a-file", StringComparison.Ordinal))
                File.WriteAllText(value, "not a folder");
            run.Environment["KVW_DATA_ROOT"] = value;
            // Only the read-only row has a {0} to fill with the path; the other expected texts
            // pass through unchanged.
            expected = string.Format(CultureInfo.InvariantCulture, expected, value);
        }
        // Splitting an empty string would yield one empty argument, so a row without options
        // passes an empty list instead.
        run.Run(args.Length == 0 ? [] : args.Split(' '));
        Assert.Equal(1, run.Exit);
        // Single demands exactly one line on the console; only its beginning is compared, because
        // a path may follow the message.
        Assert.StartsWith(expected, Assert.Single(StderrLines(run)));
        Assert.Empty(LeftBy(run));
    }
}
