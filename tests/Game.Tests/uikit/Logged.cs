using Kvw.Engine;

namespace Kvw.Game.Tests.uikit;

/// <summary>Counts a capture's log lines by their text.</summary>
public static class Logged
{
    public static int Count(LogCapture log, LogLevel level, string part)
    {
        var n = 0;
        foreach (var e in log.Entries)
        {
            if (e.Level == level && e.Message.Contains(part, StringComparison.Ordinal))
                n++;
        }
        return n;
    }
}
