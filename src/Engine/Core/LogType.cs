namespace Kvw.Engine;

/// <summary>The engine's log levels by number, as native log writers receive them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
