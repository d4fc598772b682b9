using System.Runtime.InteropServices;

namespace Kvw.Engine;

/// <summary>
/// Turns Ctrl-C (SIGINT) into the application's quit request: the signal only sets a flag, and the
/// host's next frame asks the application to quit on the main thread, so the game shuts down in order
/// instead of the process dying mid-frame.
/// </summary>
public sealed class QuitOnInterrupt : IDisposable
{
    private readonly HeadlessHost host;
    private readonly PosixSignalRegistration? registration;
    private volatile bool raised;
    private bool asked;

    public QuitOnInterrupt(HeadlessHost host, bool listen = true)
    {
        this.host = host;
        if (listen)
            registration = PosixSignalRegistration.Create(PosixSignal.SIGINT, c =>
            {
                c.Cancel = true;
                raised = true;
            });
        host.Input += Check;
    }

    /// <summary>An interrupt arrived.</summary>
    public bool Raised => raised;

    /// <summary>As if Ctrl-C was pressed.</summary>
    public void Raise() => raised = true;

    public void Dispose()
    {
        host.Input -= Check;
        registration?.Dispose();
    }

    private void Check()
    {
        if (!raised || asked)
            return;
        asked = true;
        Application.Quit();
    }
}
