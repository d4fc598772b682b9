using System.Buffers.Binary;
using System.Diagnostics;

namespace Kvw.Game.Tests.host;

/// <summary>
/// The play command run as its own process (the game's start-up owns process-wide state), on a demo the
/// tests wrote, with OpenAL Soft's null backend and the outputs in a folder of the test's own.
/// </summary>
internal sealed class PlayProcess
{
    private static readonly string HostDll = Path.Combine(AppContext.BaseDirectory, "kvw-host.dll");

    public PlayProcess(string demo, string outFolder)
    {
        Demo = demo;
        Out = outFolder;
    }

    public string Demo { get; }

    public string Out { get; }

    public int Exit { get; private set; }

    public string StdOut { get; private set; } = string.Empty;

    public string StdErr { get; private set; } = string.Empty;

    /// <summary>Variables set for the process beyond the demo's and the sound backend's.</summary>
    public Dictionary<string, string> Environment { get; } = [];

    public string Log => File.Exists(Path.Combine(Out, "play.log")) ? File.ReadAllText(Path.Combine(Out, "play.log")) : string.Empty;

    public PlayProcess Run(params string[] args)
    {
        using var p = Start(args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        WaitForEnd(p);
        StdOut = stdout.Result;
        StdErr = stderr.Result;
        Exit = p.ExitCode;
        Pid = p.Id;
        return this;
    }

    public Process Start(params string[] args)
    {
        // Through env, with Ctrl-C's handling reset: a child forked while native code elsewhere in this process
        // runs a shell command inherits that command's ignored SIGINT, and the runtime keeps an inherited ignore.
        var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(HostDll);
        start.ArgumentList.Add("play");
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.ArgumentList.Add("--out");
        start.ArgumentList.Add(Out);
        start.Environment["KVW_DEMO"] = Demo;
        start.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (name, value) in Environment)
            start.Environment[name] = value;
        Started = DateTime.UtcNow;
        return Process.Start(start)!;
    }

    /// <summary>
    /// Runs to the end, sending <paramref name="signal"/> the moment a line of standard error contains
    /// <paramref name="marker"/>: from a thread of its own, so a loaded test run delivers it while the run is
    /// still where the line was written. Throws when the marker never came.
    /// </summary>
    public PlayProcess RunSignalled(string marker, int signal, params string[] args)
    {
        using var p = Start(args);
        var sent = new ManualResetEventSlim();
        var stderr = new System.Text.StringBuilder();
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = p.StandardError.ReadLine()) != null)
            {
                stderr.AppendLine(line);
                if (!sent.IsSet && line.Contains(marker, StringComparison.Ordinal))
                {
                    Assert.Equal(0, Kill(p.Id, signal));
                    sent.Set();
                }
            }
        }) { IsBackground = true };
        reader.Start();
        var stdout = p.StandardOutput.ReadToEndAsync();
        WaitForEnd(p);
        reader.Join();
        Assert.True(sent.IsSet, "no line held \"" + marker + "\": " + stderr);
        StdOut = stdout.Result;
        StdErr = stderr.ToString();
        Exit = p.ExitCode;
        Pid = p.Id;
        return this;
    }

    /// <summary>How long a run may go without using any processor time before it counts as hung.</summary>
    public static readonly TimeSpan Stalled = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Waits for the process to end. A run on a loaded machine merely takes longer and keeps using processor
    /// time; only one that uses none for <see cref="Stalled"/> is a hang, killed and reported.
    /// </summary>
    internal static void WaitForEnd(Process p)
    {
        var used = -1L;
        var since = Stopwatch.StartNew();
        while (!p.WaitForExit(TimeSpan.FromSeconds(1)))
        {
            var now = ProcessorTicks(p.Id);
            if (now != used)
            {
                used = now;
                since.Restart();
                continue;
            }
            if (since.Elapsed < Stalled)
                continue;
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the play command did not end: it used no processor time for " + Stalled.TotalSeconds + " s");
        }
        // The exit is seen; this also waits for the redirected streams' ends.
        p.WaitForExit();
    }

    // User and system time of the process and of its children it reaped (/proc/<pid>/stat), or -1 once it is gone.
    internal static long ProcessorTicks(int pid)
    {
        string stat;
        try
        {
            stat = File.ReadAllText("/proc/" + pid.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/stat");
        }
        catch (IOException)
        {
            return -1;
        }
        // The name in parentheses may hold spaces; the fields after it start with the state (field 3).
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long sum = 0;
        for (var i = 11; i <= 14; i++)
            sum += long.Parse(fields[i], System.Globalization.CultureInfo.InvariantCulture);
        return sum;
    }

    /// <summary>The process id of the last signalled run.</summary>
    public int Pid { get; private set; }

    /// <summary>When the process was last started.</summary>
    public DateTime Started { get; private set; }

    public const int SigInt = 2;
    public const int SigKill = 9;
    public const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>The WAV's data bytes, after checking that both header sizes match the file.</summary>
    public int WholeWavData()
    {
        var wav = File.ReadAllBytes(Path.Combine(Out, "mix.wav"));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        var data = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40));
        Assert.Equal(wav.Length - 44, data);
        Assert.False(File.Exists(Path.Combine(Out, "mix.wav.part")));
        return data;
    }
}
