namespace Kvw.Engine;

/// <summary>Where the engine logger hands each message after its hooks have seen it.</summary>
public interface ILogHandler
{
    void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args);

    void LogException(Exception exception, EngineObject? context);
}
