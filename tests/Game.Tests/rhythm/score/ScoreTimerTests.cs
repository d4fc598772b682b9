/*
 * Checks the two score clocks against their shared reset: one moves only when the headless host
 * runs a frame, the other follows real time. Each test starts a host, runs frames, resets the
 * start time and then reads intervals from it.
 */
using Kvw.Engine;
using ScorePlayer.Base.Timer;

namespace Kvw.Game.Tests.rhythm.score;

[Collection(ScoreTimerCollection.Name)]
public class ScoreTimerTests
{
    [Fact]
    public void The_frame_clock_counts_milliseconds_since_the_reset_and_holds_within_a_frame()
    {
        using var host = new HeadlessHost(step: 0.125);
        host.RunFrames(3);
        ScoreTimer.ResetStartupTime();
        // Three frames of 0.125 s make 0.375 s, or 3,750,000 ticks of 100 ns.
        Assert.Equal(3_750_000, ScoreTimer.StartupTime);
        Assert.Equal(0, ScoreTimer.GetMsTime());
        host.RunFrames(5);
        Assert.Equal(625, ScoreTimer.GetMsTime());
        Assert.Equal(625, ScoreTimer.GetMsTime());
        Assert.Equal(625u, ScoreTimer.GetMsTime_u());
        // GetTick does not subtract the start: all eight frames count, giving 1 s, while GetMsTime
        // covers the five since the reset.
        Assert.Equal(10_000_000, ScoreTimer.GetTick());
        Assert.Equal(-25, ScoreTimer.GetTimeIntervalue(100, 125));
    }

    [Fact]
    public void A_long_session_keeps_millisecond_steps()
    {
        // After 10000 s a single-precision second count steps by almost a millisecond; one millisecond
        // later must still read as exactly one.
        using var host = new HeadlessHost(step: 0.25);
        host.RunFrames(40_000);
        ScoreTimer.ResetStartupTime();
        host.Clock.Step = 0.001;
        host.RunFrame();
        Assert.Equal(1, ScoreTimer.GetMsTime());
        host.RunFrames(999);
        Assert.Equal(1000, ScoreTimer.GetMsTime());
    }

    [Fact]
    public async Task The_wall_clock_advances_within_a_frame_and_from_any_thread()
    {
        using var host = new HeadlessHost();
        host.RunFrame();
        ScoreTimer.ResetStartupTime();
        var first = ScoreTimer.GetTickTS();
        // A day either side is wider than any time-zone offset, so this checks only that the value
        // is a current date in ticks.
        Assert.InRange(first, DateTime.UtcNow.Ticks - TimeSpan.TicksPerDay, DateTime.UtcNow.Ticks + TimeSpan.TicksPerDay);
        // The wall clock only has to move; the limit turns a clock that never does into a failure, not a hang.
        var limit = DateTime.UtcNow.AddMinutes(2);
        while (ScoreTimer.GetMsTimeTS() < 2 && DateTime.UtcNow < limit)
            Thread.Yield();
        Assert.InRange(ScoreTimer.GetMsTimeTS(), 2, 120_000);
        var frame = ScoreTimer.GetMsTime();
        // No frame has run since the reset, so the frame clock still reads 0 after the wall clock
        // has moved.
        Assert.Equal(0, frame);

        var fromWorker = await Task.Run(ScoreTimer.GetMsTimeTS);
        Assert.True(fromWorker >= 2);
        Assert.True(ScoreTimer.GetTickTS() > first);
    }
}
