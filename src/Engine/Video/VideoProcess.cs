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

    /// <summary>Starts the program, or takes the one started ahead with the same arguments while it still runs.</summary>
    public static Process Start(string program, IReadOnlyList<string> arguments)
    {
        if (ahead.TryRemove(Key(program, arguments), out var early))
        {
            if (!early.HasExited)
                return early;
            End(early);
        }
        return Launch(program, arguments);
    }

    // Programs started before anyone asked for them, by program and arguments; each is taken once.
    private static readonly ConcurrentDictionary<string, Process> ahead = new(StringComparer.Ordinal);

    private static string Key(string program, IReadOnlyList<string> arguments) => program + "\0" + string.Join("\0", arguments);

    /// <summary>Starts the program now for a later <see cref="Start"/> with the same arguments; one waits at a time.</summary>
    public static void StartAhead(string program, IReadOnlyList<string> arguments)
    {
        var key = Key(program, arguments);
        if (ahead.ContainsKey(key))
            return;
        var started = Launch(program, arguments);
        if (!ahead.TryAdd(key, started))
            End(started);
    }

    /// <summary>The ids of the programs started ahead and not taken yet.</summary>
    internal static int[] AheadIds
    {
        get
        {
            var ids = new List<int>();
            foreach (var p in ahead.Values)
                ids.Add(p.Id);
            return ids.ToArray();
        }
    }

    /// <summary>Ends every program started ahead that no one took.</summary>
    public static void EndUntaken()
    {
        foreach (var key in ahead.Keys)
        {
            if (ahead.TryRemove(key, out var p))
                End(p);
        }
    }

    private static Process Launch(string program, IReadOnlyList<string> arguments)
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
        Kill(process);
        try
        {
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        Forget(process);
    }

    /// <summary>Kills the program if it still runs, without waiting for it.</summary>
    public static void Kill(Process process)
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
