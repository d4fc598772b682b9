using System.Runtime.InteropServices;
using Kvw.Engine;

namespace Kvw.Host;

/// <summary>
/// Ctrl-C (SIGINT) and SIGTERM for the whole of one command: a signal only sets a flag, which the command's
/// frame loop turns into the application's quit on the main thread, so the run shuts down in order and ends
/// with the signal's own exit code, its files whole. Taken from the command's first moment, so no part of the
/// process's own handling (the in-process peers' hosts, a child's wait) ends the run another way.
/// </summary>
public sealed class Interrupts : IDisposable
{
    public const int ExitInterrupt = 130;
    public const int ExitTerminate = 143;

    private readonly PosixSignalRegistration[] registrations;
    private readonly CancellationTokenSource raised = new();
    private int exitCode;

    public Interrupts()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Raise(c, ExitInterrupt)),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Raise(c, ExitTerminate)),
        ];
    }

    /// <summary>A signal arrived.</summary>
    public bool Raised => ExitCode != 0;

    /// <summary>The exit code of the first signal that arrived (128 and its number), 0 before one did.</summary>
    public int ExitCode => Volatile.Read(ref exitCode);

    /// <summary>Cancelled when a signal arrives, for waits that are not frames.</summary>
    public CancellationToken Token => raised.Token;

    /// <summary>As if Ctrl-C was pressed.</summary>
    public void Raise() => Raise(null, ExitInterrupt);

    /// <summary>Has the host's next frame ask the application to quit once a signal arrived (already, or later).</summary>
    public QuitOnInterrupt QuitOn(HeadlessHost host)
    {
        var quit = new QuitOnInterrupt(host, listen: false);
        Token.Register(quit.Raise);
        return quit;
    }

    public void Dispose()
    {
        foreach (var r in registrations)
            r.Dispose();
        raised.Dispose();
    }

    private void Raise(PosixSignalContext? context, int code)
    {
        // A second signal ends the process at once, as it would without this handling: a run that does
        // not stop in order can still be stopped.
        if (Interlocked.CompareExchange(ref exitCode, code, 0) == 0)
        {
            if (context != null)
                context.Cancel = true;
            try
            {
                raised.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The command has ended.
            }
        }
    }
}
