using Kvw.Engine;

namespace Kvw.Host;

/// <summary>
/// What every command that runs the game does around its run: the outputs it will write cleared first (so a
/// run that is killed never leaves its files beside an older run's), a fresh data folder of its own, and at the
/// end the log copied beside the outputs as play.log and the data folder removed. A signal ends it with the
/// signal's exit code, a failure with one line on the console naming what went wrong (the stack goes to
/// play.log); no file stays half-written, under its final name or its temporary one.
/// </summary>
public static class CommandRun
{
    public const int ExitDone = 0;
    public const int ExitFailed = 1;

    /// <summary>The files of the output folder a run writes; frames/ is cleared as well.</summary>
    public static readonly string[] Outputs = ["result.txt", "mix.wav", "play.log"];

    public const string FramesFolder = "frames";

    /// <summary>What the names of the commands' data folders start with: a start sweeps those of every command.</summary>
    public static readonly string[] DataPrefixes = ["kvw-play-", "kvw-journey-"];

    /// <summary>
    /// Runs <paramref name="run"/> with the output's cleared frames folder and a fresh data folder named after
    /// <paramref name="dataPrefix"/>; its lines go to <paramref name="console"/>.
    /// </summary>
    public static int InFreshFolders(RunConsole console, string outFolder, string dataPrefix, Interrupts interrupts, Func<string, string, int> run)
    {
        var frames = Path.Combine(outFolder, FramesFolder);
        string? dataRoot = null;
        Task? sweep = null;
        Exception? failure = null;
        var code = ExitFailed;
        try
        {
            Clear(outFolder);
            dataRoot = FreshDataFolder(dataPrefix, out sweep);
            code = run(frames, dataRoot);
        }
        catch (Exception e)
        {
            failure = e;
        }
        var log = PlatformLog.LogFilePath;
        if (failure != null && !interrupts.Raised)
            LogQuietly(failure);
        PlatformLog.SetLogFile(null);
        try
        {
            if (log != null && File.Exists(log))
                WriteFailure.CopyWhole(log, Path.Combine(outFolder, "play.log"));
        }
        catch (IOException e)
        {
            failure ??= e;
        }
        if (dataRoot != null)
            OwnedFolders.Remove(dataRoot);
        try
        {
            sweep?.Wait();
        }
        catch (AggregateException)
        {
            // What it could not remove a later start tries again.
        }
        RemoveParts(outFolder);
        if (interrupts.Raised)
        {
            console.Say(interrupts.ExitCode == Interrupts.ExitTerminate ? "terminated" : "interrupted");
            return interrupts.ExitCode;
        }
        if (failure != null)
        {
            console.Say(OneLine(failure));
            return ExitFailed;
        }
        return code;
    }

    /// <summary>
    /// A new empty folder only this user can enter, for one run's data: in memory where the machine has a
    /// memory-backed folder (seeding it and removing it afterwards then costs no disk), else in the temporary
    /// folder. Removed when the process ends; a later start removes those of runs that were killed.
    /// </summary>
    public static string FreshDataFolder(string prefix, out Task sweep)
    {
        // A full temporary folder takes a while to list: the killed runs' folders go on a worker while this run
        // starts, and the run waits for it before it ends.
        sweep = Task.Run(() =>
        {
            foreach (var parent in new[] { Memory, Path.GetTempPath() })
            {
                foreach (var p in DataPrefixes)
                    OwnedFolders.Sweep(parent, p);
            }
        });
        if (OperatingSystem.IsLinux() && Directory.Exists(Memory))
        {
            try
            {
                return OwnedFolders.Create(Memory, prefix, sweep: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not ours to write: the temporary folder will do.
            }
        }
        try
        {
            return OwnedFolders.Create(Path.GetTempPath(), prefix, sweep: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WriteFailure(Path.Combine(Path.GetTempPath(), prefix + "*"), e);
        }
    }

    private const string Memory = "/dev/shm";

    /// <summary>A failure as one line: an output's failure names the file; anything else its kind as well.</summary>
    public static string OneLine(Exception e)
    {
        var message = e is IOException or UnauthorizedAccessException ? e.Message : e.GetType().Name + ": " + e.Message;
        var end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }

    private static void Clear(string outFolder)
    {
        foreach (var name in Outputs)
        {
            Delete(Path.Combine(outFolder, name));
            Delete(Path.Combine(outFolder, name + ".part"));
        }
        var frames = Path.Combine(outFolder, FramesFolder);
        if (Directory.Exists(frames))
            OwnedFolders.DeleteTree(frames);
    }

    private static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException(path + " from an earlier run could not be removed: " + IoReason.Of(e), e);
        }
    }

    // What a failed write left under its temporary name.
    private static void RemoveParts(string outFolder)
    {
        foreach (var name in Outputs)
            WriteFailure.TryDelete(Path.Combine(outFolder, name + ".part"));
        var frames = Path.Combine(outFolder, FramesFolder);
        if (Directory.Exists(frames))
        {
            foreach (var part in Directory.GetFiles(frames, "*.part"))
                WriteFailure.TryDelete(part);
        }
    }

    // Into the log file only: the console gets one line.
    private static void LogQuietly(Exception e)
    {
        var echo = PlatformLog.EchoToStandardError;
        PlatformLog.EchoToStandardError = false;
        try
        {
            PlatformLog.Info("the run failed: " + e);
        }
        finally
        {
            PlatformLog.EchoToStandardError = echo;
        }
    }
}
