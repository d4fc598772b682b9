namespace Kvw.Engine;

/// <summary>
/// Keeps in memory, while it is alive, the entries of the execution flow that made it: those logged there,
/// in tasks and threads started from it afterwards, and, when made in a world's flow, in that world's frames.
/// Tests read them back without hearing the tests that run beside them.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = [];
    private readonly PlatformLog.FlowListener listener;

    public LogCapture()
    {
        listener = PlatformLog.Listen(e =>
        {
            lock (entries)
                entries.Add(e);
        });
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
                return entries.ToArray();
        }
    }

    public bool Contains(LogLevel level, string part)
    {
        lock (entries)
            return entries.Exists(e => e.Level == level && e.Message.Contains(part, StringComparison.Ordinal));
    }

    public int Count(LogLevel level)
    {
        lock (entries)
            return entries.FindAll(e => e.Level == level).Count;
    }

    public void Clear()
    {
        lock (entries)
            entries.Clear();
    }

    public void Dispose() => PlatformLog.StopListening(listener);
}
