/*
 * Checks that UtcClock.Instance tells the time of the current world: a pinned start plus simulated
 * frames and background stays, or the wall clock when the host runs on the real clock. Both tests
 * read one static instance, so creating a second host changes which world it answers for.
 */
namespace Kvw.Engine.Tests.Frame;

public class UtcClockTests
{
    /// <summary>
    /// One second before midnight, so the four frames below carry the clock into the next day.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 12, 18, 23, 59, 59, TimeSpan.Zero);

    [Fact]
    public void The_utc_clock_follows_the_simulated_frames_and_a_stay_away_from_a_pinned_start()
    {
        using var host = new HeadlessHost(step: 0.25);
        host.Clock.UtcStart = Start;
        Assert.Equal(Start, UtcClock.Instance.GetUtcNow());
        host.RunFrames(4);
        Assert.Equal(Start.AddSeconds(1), UtcClock.Instance.GetUtcNow());
        host.StayInBackground(TimeSpan.FromMinutes(10));
        Assert.Equal(Start.AddSeconds(601), UtcClock.Instance.GetUtcNow());

        // Another world keeps its own time.
        using var other = new HeadlessHost();
        other.Clock.UtcStart = Start.AddDays(1);
        Assert.Equal(Start.AddDays(1), UtcClock.Instance.GetUtcNow());
    }

    [Fact]
    public void On_the_real_clock_it_follows_the_wall()
    {
        var wall = new HandMovedWall();
        using var host = new HeadlessHost(realClock: true, wallClock: wall);
        var before = UtcClock.Instance.GetUtcNow();
        wall.Advance(5);
        Assert.Equal(5.0, (UtcClock.Instance.GetUtcNow() - before).TotalSeconds, 5);
    }
}
