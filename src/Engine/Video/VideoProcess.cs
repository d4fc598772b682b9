using System.Collections.Concurrent;
using System.Diagnostics;

namespace Kvw.Engine;

/// <summary>
/// Starts the decoder's programs with an argument list (no shell) and keeps every live one, so that none
/// outlives the process that started it.
/// </summary>
internal static class VideoProcess
{
    private static readonly ConcurrentDictionary<int, Process> live = new();

    static VideoProcess()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
    }

    /// <summary>Programs started here that have not been reaped yet.</summary>
    internal static int LiveCount
    {
        get
        {
            var n = 0;
            foreach (var p in live.Values)
            {
                try
                {
                    if (!p.HasExited)
                        n++;
                }
                catch (InvalidOperationException)
                {
                }
            }
            return n;
        }
    }

    /// <summary>The ids of the programs that are still running.</summary>
    internal static int[] LiveIds
    {
        get
        {
            var ids = new List<int>();
            foreach (var (id, p) in live)
            {
                try
                {
                    if (!p.HasExited)
                        ids.Add(id);
                }
                catch (InvalidOperationException)
                {
                }
            }
            return ids.ToArray();
        }
    }

    public static Process Start(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        var process = new Process { StartInfo = info };
        process.Start();
        live[process.Id] = process;
        // Nothing is ever typed into it.
        process.StandardInput.Close();
        return process;
    }

    /// <summary>Kills the program if it still runs, waits for it and forgets it.</summary>
    public static void End(Process process)
    {
        try
        {
            if (!process.HasExited)
                process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
        try
        {
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        Forget(process);
    }

    public static void Forget(Process process)
    {
        foreach (var (id, p) in live)
        {
            if (ReferenceEquals(p, process))
                live.TryRemove(id, out _);
        }
        process.Dispose();
    }

    private static void KillAll()
    {
        foreach (var p in live.Values)
        {
            try
            {
                if (!p.HasExited)
                    p.Kill();
            }
            catch (Exception)
            {
                // Shutting down: nothing left to report to.
            }
        }
        live.Clear();
    }
}
