using System.Globalization;
using Kvw.Engine;

namespace Kvw.Account;

/// <summary>The engine logger's handler once the crash service is set up: it hands each message to its callback, or drops it.</summary>
public class HockeyAppLogHandler : ILogHandler
{
    private readonly LogCallback? logCallback;

    public HockeyAppLogHandler(LogCallback? logCallback) => this.logCallback = logCallback;

    public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args) =>
        logCallback?.Invoke(string.Format(CultureInfo.InvariantCulture, format, args), string.Empty, logType);

    public void LogException(Exception exception, EngineObject? context) =>
        logCallback?.Invoke(exception.Message, exception.StackTrace ?? string.Empty, LogType.Exception);

    public void LogFormat_Internal(LogType logType, EngineObject? context, string format, params object?[] args)
    {
    }

    public void LogException_Internal(Exception exception, EngineObject? context)
    {
    }
}
