/*
 * Passes messages and exceptions to PlatformLog, debug lines to DebugDraw and the build question
 * to Application, holding no state of its own. The Format variants build their text before the
 * platform log sees it. The assertion methods have empty bodies, so they neither log nor throw.
 */
using System.Numerics;
using Kvw.Engine;

namespace Vantor.Foundation;

/// <summary>
/// The one logging facade: every call goes straight to the platform log at the same level,
/// in every build, with no prefix and no filter. Callers add their own prefixes.
/// </summary>
public static class Debug
{
    public static void Log(object? message) => PlatformLog.Info(message);

    public static void Log(object? message, EngineObject? context) => PlatformLog.Info(message, context);

    /// <summary>
    /// The text is built first, so "{0}/{1}" with 3 and 5 is logged as "3/5". A stray brace or a
    /// missing argument throws FormatException to the caller and nothing is logged; Log takes text
    /// with braces as it is.
    /// </summary>
    public static void LogFormat(string format, params object?[] args) => PlatformLog.Info(string.Format(format, args));

    /// <summary>
    /// The context comes first because a params array must be the last parameter.
    /// </summary>
    public static void LogFormat(EngineObject? context, string format, params object?[] args) => PlatformLog.Info(string.Format(format, args), context);

    public static void LogWarning(object? message) => PlatformLog.Warning(message);

    public static void LogWarning(object? message, EngineObject? context) => PlatformLog.Warning(message, context);

    public static void LogWarningFormat(string format, params object?[] args) => PlatformLog.Warning(string.Format(format, args));

    public static void LogWarningFormat(EngineObject? context, string format, params object?[] args) => PlatformLog.Warning(string.Format(format, args), context);

    public static void LogError(object? message) => PlatformLog.Error(message);

    public static void LogError(object? message, EngineObject? context) => PlatformLog.Error(message, context);

    public static void LogErrorFormat(string format, params object?[] args) => PlatformLog.Error(string.Format(format, args));

    public static void LogErrorFormat(EngineObject? context, string format, params object?[] args) => PlatformLog.Error(string.Format(format, args), context);

    public static void LogException(Exception exception) => PlatformLog.Exception(exception);

    public static void LogException(Exception exception, EngineObject? context) => PlatformLog.Exception(exception, context);

    /// <summary>Draws a debug line through the platform (a visual aid only).</summary>
    public static void DrawLine(Vector3 start, Vector3 end, Color color) => DebugDraw.Line(start, end, color);

    /// <summary>Whether this is a development build.</summary>
    public static bool isDebugBuild => Application.IsDebugBuild;

    /// <summary>
    /// Writes nothing, yet the caller still evaluates the arguments, including any string it builds
    /// for the message.
    /// </summary>
    public static void LogAssertion(object? message)
    {
    }

    public static void LogAssertion(object? message, EngineObject? context)
    {
    }

    public static void LogAssertionFormat(string format, params object?[] args)
    {
    }

    public static void LogAssertionFormat(EngineObject? context, string format, params object?[] args)
    {
    }

    /// <summary>
    /// A false condition has no effect and the caller carries on, so the code after the call must
    /// cope with that case. Side effects in the condition expression still happen.
    /// </summary>
    public static void Assert(bool condition)
    {
    }

    public static void Assert(bool condition, object? message)
    {
    }

    public static void Assert(bool condition, object? message, EngineObject? context)
    {
    }
}
