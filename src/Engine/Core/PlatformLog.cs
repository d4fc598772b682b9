using System.Text;

namespace Kvw.Engine;

/// <summary>
/// The engine's log. Entries go to standard error, to an optional log file and to every
/// registered sink (tests read entries back through a sink). Safe from any thread.
/// </summary>
public static class PlatformLog
{
    private static readonly object gate = new();
    private static Action<LogEntry>[] sinks = [];
    private static StreamWriter? file;
    private static string? filePath;
    private static bool defaultFileChecked;

    /// <summary>Whether entries are echoed to standard error (on by default).</summary>
    public static bool EchoToStandardError { get; set; } = true;

    /// <summary>Lowest level echoed to standard error; tests raise it to keep their output short.</summary>
    public static LogLevel EchoLevel { get; set; } = LogLevel.Info;

    /// <summary>The file entries are appended to (by default "player.log" under the data root), or null.</summary>
    public static string? LogFilePath
    {
        get
        {
            EnsureDefaultFile();
            lock (gate)
                return filePath;
        }
    }

    /// <summary>Starts writing every entry to a file (appending); null stops it.</summary>
    public static void SetLogFile(string? path)
    {
        defaultFileChecked = true;
        lock (gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
            if (path == null)
                return;
            filePath = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
    }

    public static void AddSink(Action<LogEntry> sink)
    {
        lock (gate)
            sinks = [.. sinks, sink];
    }

    public static void RemoveSink(Action<LogEntry> sink)
    {
        lock (gate)
            sinks = Array.FindAll(sinks, s => s != sink);
    }

    public static void Info(object? message, EngineObject? context = null) => Write(LogLevel.Info, message?.ToString() ?? "Null", context, null);

    public static void Warning(object? message, EngineObject? context = null) => Write(LogLevel.Warning, message?.ToString() ?? "Null", context, null);

    public static void Error(object? message, EngineObject? context = null) => Write(LogLevel.Error, message?.ToString() ?? "Null", context, null);

    public static void Exception(Exception exception, EngineObject? context = null) =>
        Write(LogLevel.Exception, exception.GetType().FullName + ": " + exception.Message + "\n" + exception.StackTrace, context, exception);

    public static void Write(LogLevel level, string message, EngineObject? context, Exception? exception)
    {
        EnsureDefaultFile();
        var entry = new LogEntry(level, message, context, exception);
        Action<LogEntry>[] current;
        lock (gate)
        {
            current = sinks;
            if (EchoToStandardError && level >= EchoLevel)
                Console.Error.WriteLine(Prefix(level) + message);
            file?.WriteLine(DateTime.UtcNow.ToString("O") + " " + Prefix(level) + message);
        }
        foreach (var sink in current)
        {
            try
            {
                sink(entry);
            }
            catch
            {
                // A broken sink must not take the logging caller down with it.
            }
        }
    }

    // Setting up the application's folders opens the default log file; done outside the lock
    // so the two types may start up on different threads.
    private static void EnsureDefaultFile()
    {
        if (Volatile.Read(ref defaultFileChecked))
            return;
        _ = Application.DataRoot;
        defaultFileChecked = true;
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "[I] ",
        LogLevel.Warning => "[W] ",
        LogLevel.Error => "[E] ",
        _ => "[X] ",
    };
}
