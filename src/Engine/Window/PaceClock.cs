using System.Diagnostics;

namespace Kvw.Engine;

/// <summary>The clock a window paces its frames by, in stopwatch ticks; a test gives one that moves when told.</summary>
internal class PaceClock
{
    public static readonly PaceClock Wall = new();

    public virtual long Now => Stopwatch.GetTimestamp();

    /// <summary>Returns at the given time, taking the window's events meanwhile; or, true, earlier, once woken holds.</summary>
    public virtual bool WaitUntil(long timestamp, Func<bool>? woken = null)
    {
        // Sleeps to within a millisecond, then yields: a sleep may overshoot by about its grain. The events
        // that come meanwhile are taken in short steps, so each keeps the time it arrived and wakes the wait soon.
        while (true)
        {
            Sdl.PumpEvents();
            var left = timestamp - Now;
            if (left <= 0)
                return false;
            if (woken?.Invoke() == true)
                return true;
            var ms = left * 1000.0 / Stopwatch.Frequency;
            if (ms > 1.5)
                Thread.Sleep(TimeSpan.FromMilliseconds(Math.Min(ms - 1, EventStepMs)));
            else
                Thread.Yield();
        }
    }

    // How long an event may wait in the wait for the next refresh before the window takes it.
    private const double EventStepMs = 1;
}
