/*
 * Sends messages to Android's log class through Java. Log formats the text and hands it to
 * LogInternal, which picks the log method by level. The class handle is opened once and shared.
 */
using Kvw.Engine;

namespace Vantor.Foundation;

/// <summary>Writes straight to the device log under one tag, bypassing the engine log.</summary>
public static class DebugLogForAndroid
{
    public const string TAG = "QLAPP";

    private static readonly JavaClass? cls = OpenLogClass();

    public static void Log(LogType level, string format, params object?[] args)
    {
        // Without arguments the text goes out as it stands, so braces in it cannot break
        // string.Format.
        var message = args != null && args.Length > 0 ? string.Format(format, args) : format;
        LogInternal(level, message);
    }

    public static void LogInternal(LogType level, string message)
    {
        if (cls == null || (int)level > (int)LogType.Exception || (int)level < 0)
            return;
        var method = level switch
        {
            LogType.Warning => "w",
            LogType.Log => "v",
            _ => "e",
        };
        cls.CallStatic<int>(method, TAG, message);
    }

    private static JavaClass? OpenLogClass()
    {
        try
        {
            return new JavaClass(AndroidLog.ClassName);
        }
        catch (JavaException)
        {
            // Null makes LogInternal return silently, where an escaping exception would fail the
            // type's initialization.
            return null;
        }
    }
}
