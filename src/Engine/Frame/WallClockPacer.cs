namespace Kvw.Engine;

/// <summary>
/// Holds simulated frames to the wall clock: a frame never starts before its simulated time, measured
/// from the first frame; a frame that starts a whole step or more after its time is counted late and
/// still runs (nothing is skipped, so a paced run plays the same frames as an unpaced one).
/// </summary>
public sealed class WallClockPacer
{
    private readonly TimeProvider clock;
    private readonly Action<TimeSpan> sleep;
    private long start = -1;

    /// <summary>sleep waits the given span (the thread's own sleep unless a test hands another).</summary>
    public WallClockPacer(TimeProvider? clock = null, Action<TimeSpan>? sleep = null)
    {
        this.clock = clock ?? TimeProvider.System;
        this.sleep = sleep ?? Thread.Sleep;
    }

    public int LateFrames { get; private set; }

    /// <summary>Waits until the wall clock reaches a frame's simulated start (seconds since the first frame).</summary>
    public void WaitFor(double simulatedStart, double step)
    {
        if (start < 0)
            start = clock.GetTimestamp();
        var left = simulatedStart - clock.GetElapsedTime(start).TotalSeconds;
        if (-left >= step)
            LateFrames++;
        // A sleep may end a little early (it rounds to its own grain): wait again for the rest.
        while (left > 0)
        {
            sleep(TimeSpan.FromTicks((long)Math.Ceiling(left * TimeSpan.TicksPerSecond)));
            left = simulatedStart - clock.GetElapsedTime(start).TotalSeconds;
        }
    }
}
