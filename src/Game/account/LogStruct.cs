/*
 * Holds the type, text and stack trace of one message. Its text form, which HockeyAppLogs.LastTen
 * joins line by line, leaves the stack trace out: "[Log] hello".
 */
using Kvw.Engine;

namespace Kvw.Account;

/// <summary>One queued log message of the crash-service plug-in.</summary>
public struct LogStruct
{
    public LogType LogType = LogType.Log;
    public string LogString = string.Empty;
    public string StackTrace = string.Empty;

    public LogStruct()
    {
    }

    public LogStruct(LogType logType, string logString, string stackTrace)
    {
        LogType = logType;
        LogString = logString;
        StackTrace = stackTrace;
    }

    public override readonly string ToString() => "[" + LogType + "] " + LogString;
}
