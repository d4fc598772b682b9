namespace Kvw.Engine;

/// <summary>One platform log entry as the sinks see it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, EngineObject? Context, Exception? Exception);
