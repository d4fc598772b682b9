namespace Kvw.Engine;

/// <summary>A sink that keeps entries in memory while it is alive; tests read them back.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = [];
    private readonly Action<LogEntry> sink;

    public LogCapture()
    {
        sink = e =>
        {
            lock (entries)
                entries.Add(e);
        };
        PlatformLog.AddSink(sink);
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

    public void Dispose() => PlatformLog.RemoveSink(sink);
}
