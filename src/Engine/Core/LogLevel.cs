/*
 * Ranks log entries in ascending severity; PlatformLog compares them with EchoLevel, so order
 * matters.
 */
namespace Kvw.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}
