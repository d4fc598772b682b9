using System.Text;

namespace Kvw.Engine;

/// <summary>
/// The engine's log. Every entry first reaches the registered sinks (any thread), the listeners of the
/// flow that logs it (see <see cref="LogCapture"/>) and, when logged on a world's main thread, that world's
/// <see cref="MessageReceived"/> hooks; then the world's <see cref="Handler"/>, by default standard error
/// and an optional log file. Safe from any thread.
/// </summary>
public static class PlatformLog
{
    private static readonly object gate = new();

    // A hook that logs does not hear its own message again.
    [ThreadStatic]
    private static bool inHook;

    private static Action<LogEntry>[] sinks = [];

    // Listeners of one execution flow: they follow into the tasks and threads that flow starts, so
    // tests running side by side never hear each other's entries.
    private static readonly AsyncLocal<FlowListener[]?> flowListeners = new();

    // Listeners made in a world's flow, which also hear that world's frames and the work its flow started
    // before they were made.
    private static FlowListener[] worldListeners = [];
    private static StreamWriter? file;
    private static string? filePath;
    private static bool defaultFileChecked;

    /// <summary>Whether entries are echoed to standard error (on by default).</summary>
    public static bool EchoToStandardError { get; set; } = true;

    /// <summary>Whether the echo carries stack traces; without them a line is echoed up to its stack, which the file still gets.</summary>
    public static bool EchoStackTraces { get; set; } = true;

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

    /// <summary>The writer to standard error and the log file that a world uses until it is given another.</summary>
    public static ILogHandler DefaultHandler { get; } = new StandardHandler();

    /// <summary>The current world's handler of every message after its hooks; null restores the default.</summary>
    public static ILogHandler Handler
    {
        get => SceneWorld.Current.LogHandler ?? DefaultHandler;
        set => SceneWorld.Current.LogHandler = value == DefaultHandler ? null : value;
    }

    /// <summary>
    /// Hooks of messages logged on the main thread of the world current when the hook is added, whatever
    /// the handler then does with them.
    /// </summary>
    public static event LogCallback? MessageReceived
    {
        add => SceneWorld.Current.LogHooks += value;
        remove => SceneWorld.Current.LogHooks -= value;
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

    /// <summary>
    /// Starts a listener of the calling execution flow: it hears entries logged in this flow and in work
    /// started from it afterwards, and, when a world other than the default is current, entries logged in
    /// that world's frames and flow. Ended by <see cref="StopListening"/>.
    /// </summary>
    internal static FlowListener Listen(Action<LogEntry> sink)
    {
        var listener = new FlowListener(sink, SceneWorld.Own);
        flowListeners.Value = [.. flowListeners.Value ?? [], listener];
        if (listener.World != null)
        {
            lock (gate)
                worldListeners = [.. worldListeners, listener];
        }
        return listener;
    }

    /// <summary>Ends a listener wherever its flow went; the calling flow also forgets the ones already ended.</summary>
    internal static void StopListening(FlowListener listener)
    {
        listener.Live = false;
        if (flowListeners.Value is { } mine && Array.Exists(mine, l => !l.Live))
        {
            var live = Array.FindAll(mine, l => l.Live);
            flowListeners.Value = live.Length == 0 ? null : live;
        }
        if (listener.World != null)
        {
            lock (gate)
                worldListeners = Array.FindAll(worldListeners, l => l != listener);
        }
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
            current = sinks;
        foreach (var sink in current)
            Deliver(sink, entry);
        var flow = flowListeners.Value;
        if (flow != null)
        {
            foreach (var listener in flow)
            {
                if (listener.Live)
                    Deliver(listener.Sink, entry);
            }
        }
        if (SceneWorld.Own is { } own)
        {
            FlowListener[] byWorld;
            lock (gate)
                byWorld = worldListeners;
            foreach (var listener in byWorld)
            {
                if (listener.World == own && listener.Live && (flow == null || Array.IndexOf(flow, listener) < 0))
                    Deliver(listener.Sink, entry);
            }
        }
        var world = SceneWorld.Current;
        var type = TypeOf(level);
        if (world.LogHooks is { } hooks && !inHook && IsMainThreadOf(world))
        {
            inHook = true;
            try
            {
                if (exception != null)
                    hooks(exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? string.Empty, LogType.Exception);
                else
                    hooks(message, string.Empty, type);
            }
            catch
            {
                // Nor a broken hook.
            }
            finally
            {
                inHook = false;
            }
        }
        var handler = world.LogHandler ?? DefaultHandler;
        try
        {
            if (exception != null)
                handler.LogException(exception, context);
            else
                handler.LogFormat(type, context, "{0}", message);
        }
        catch
        {
            // Nor a broken handler.
        }
    }

    private static void Deliver(Action<LogEntry> sink, LogEntry entry)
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

    public static LogType TypeOf(LogLevel level) => level switch
    {
        LogLevel.Warning => LogType.Warning,
        LogLevel.Error => LogType.Error,
        LogLevel.Exception => LogType.Exception,
        _ => LogType.Log,
    };

    private static bool IsMainThreadOf(SceneWorld world) => world.MainThreadId < 0 || world.MainThreadId == Environment.CurrentManagedThreadId;

    private static void WriteOut(LogLevel level, string message)
    {
        lock (gate)
        {
            if (EchoToStandardError && level >= EchoLevel)
                Console.Error.WriteLine(Prefix(level) + (EchoStackTraces ? message : WithoutStack(message)));
            file?.WriteLine(DateTime.UtcNow.ToString("O") + " " + Prefix(level) + message);
        }
    }

    // A message up to its first stack frame line.
    private static string WithoutStack(string message)
    {
        var at = message.IndexOf("\n   at ", StringComparison.Ordinal);
        return at < 0 ? message : message[..at];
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

    internal sealed class FlowListener(Action<LogEntry> sink, SceneWorld? world)
    {
        public Action<LogEntry> Sink { get; } = sink;

        /// <summary>The world current when the listener was made, unless it was the default.</summary>
        public SceneWorld? World { get; } = world;

        public volatile bool Live = true;
    }

    private sealed class StandardHandler : ILogHandler
    {
        public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
        {
            var level = logType switch
            {
                LogType.Warning => LogLevel.Warning,
                LogType.Error or LogType.Assert => LogLevel.Error,
                LogType.Exception => LogLevel.Exception,
                _ => LogLevel.Info,
            };
            WriteOut(level, args.Length == 0 ? format : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
        }

        public void LogException(Exception exception, EngineObject? context) =>
            WriteOut(LogLevel.Exception, exception.GetType().FullName + ": " + exception.Message + "\n" + exception.StackTrace);
    }
}
