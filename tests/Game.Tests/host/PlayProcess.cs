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
        // Only a hang reaches the limit; a loaded machine merely takes longer.
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the play command did not end");
        }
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
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the play command did not end");
        }
        reader.Join();
        Assert.True(sent.IsSet, "no line held \"" + marker + "\": " + stderr);
        StdOut = stdout.Result;
        StdErr = stderr.ToString();
        Exit = p.ExitCode;
        Pid = p.Id;
        return this;
    }

    /// <summary>The process id of the last signalled run.</summary>
    public int Pid { get; private set; }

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
