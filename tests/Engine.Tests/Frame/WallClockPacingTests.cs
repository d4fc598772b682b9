/*
 * Runs a host to its end in two ways: paced by WallClockPacer and quit from an input hook, or
 * stopped through QuitOnInterrupt. The paced test takes no real time, because the pacer's wait
 * callback moves the same wall that the pacer reads.
 */
using Kvw.Engine;

namespace Kvw.Engine.Tests.Frame;

public class WallClockPacingTests
{
    private sealed class Quitter : Behaviour
    {
        public int Quits;

        protected internal override void OnApplicationQuit() => Quits++;
    }

    [Fact]
    public void Paced_frames_never_start_early_and_a_slow_frame_is_counted_late_not_skipped()
    {
        var wall = new HandMovedWall();
        var starts = new List<double>();
        using var host = new HeadlessHost { Pacer = new WallClockPacer(wall, span => wall.Advance(span.TotalSeconds)) };
        var frame = 0;
        host.Input += () =>
        {
            // Noted before the work below moves the wall, so each entry is the moment a frame
            // began.
            starts.Add(wall.Seconds);
            // Frame 3 takes three steps of work; the others a tenth of one.
            wall.Advance(++frame == 3 ? 3.0 / 60 : 0.1 / 60);
            if (frame == 10)
                Application.Quit();
        };
        host.Run();

        Assert.Equal(10, starts.Count);
        Assert.Equal(10, host.Clock.FrameCount);
        for (var i = 0; i < starts.Count; i++)
            Assert.True(starts[i] >= (i / 60.0) - 1e-9, "frame " + i + " started at " + starts[i]);
        // Frames 3 and 4 begin a whole step or more behind; from frame 5 on the pacer has caught up.
        Assert.Equal(2, host.Pacer!.LateFrames);
        // Counted from zero, start 3 falls at 5/60 (due 3/60), start 4 at 5.1/60 and start 5 at
        // 5.2/60, less than a step behind. Start 6 can wait for its due time again.
        Assert.Equal(9 / 60.0, starts[9], 6);
    }

    [Fact]
    public void An_interrupt_becomes_a_quit_request_seen_on_the_next_frame_and_the_quit_hook_runs_once()
    {
        using var host = new HeadlessHost();
        var quitter = new SceneObject("q").AddComponent<Quitter>();
        using var interrupt = new QuitOnInterrupt(host, listen: false);
        host.RunFrames(3);
        Assert.True(host.IsRunning);
        interrupt.Raise();
        host.Run();
        Assert.False(host.IsRunning);
        Assert.Equal(4, host.Clock.FrameCount);
        Assert.Equal(1, quitter.Quits);
    }
}
