using System.Diagnostics;
using Kvw.Engine;

namespace ScorePlayer.Base.Timer;

/// <summary>
/// Two millisecond clocks since a resettable start: the frame clock (every reading inside one frame is
/// the same; main thread) and the wall clock (any thread). Readings are in 100-nanosecond units. No lock:
/// a reset moves the start for every reader.
/// </summary>
public static class ScoreTimer
{
    // The wall clock runs on the monotonic counter from a fixed origin, so a change of the device's
    // time of day never makes an interval jump or run backwards.
    private static readonly long wallOriginTicks = DateTime.UtcNow.Ticks;
    private static readonly long wallOriginStamp = Stopwatch.GetTimestamp();

    /// <summary>Frame-clock reading at the last reset; 0 until the first one.</summary>
    public static long StartupTime { get; private set; }

    /// <summary>Wall-clock reading at the last reset; the class's first use until then.</summary>
    public static long StartupTimeTS { get; private set; } = GetTickTS();

    public static void ResetStartupTime()
    {
        StartupTime = GetTick();
        StartupTimeTS = GetTickTS();
    }

    /// <summary>
    /// The engine's time at the beginning of the current frame, in 100-nanosecond units. Read in double
    /// precision: a single-precision second count would coarsen to milliseconds after a few hours.
    /// </summary>
    public static long GetTick() => (long)(SceneWorld.Current.Clock.Elapsed * 10_000_000.0);

    /// <summary>The wall clock in 100-nanosecond units counted from the start of year 1; advances within a frame.</summary>
    public static long GetTickTS() => wallOriginTicks + Stopwatch.GetElapsedTime(wallOriginStamp).Ticks;

    public static long GetMsTime() => (GetTick() - StartupTime) / 10000;

    public static uint GetMsTime_u() => unchecked((uint)GetMsTime());

    public static long GetMsTimeTS() => (GetTickTS() - StartupTimeTS) / 10000;

    public static long GetTimeIntervalue(long cur, long prev) => cur - prev;
}
