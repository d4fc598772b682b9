/*
 * Checks when the scheduler runs its callbacks, using a clock that moves only when told to. Frame
 * advances that clock and then runs one host frame, and the callbacks run inside the frame. Moving
 * the clock alone therefore makes tasks due without running them, which the catch-up and pause
 * tests use.
 */
using Kvw.Engine;
using Vantor.Foundation;
using TaskScheduler = Vantor.Foundation.TaskScheduler;

namespace Kvw.Game.Tests.foundation.threading;

public sealed class TaskSchedulerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ManualClock clock = new();
    private readonly TaskScheduler scheduler;

    public TaskSchedulerTests()
    {
        // Field initializers run before this body, so the host already exists when the instance is
        // fetched.
        scheduler = TaskScheduler.Instance;
        scheduler.Clock = clock;
    }

    public void Dispose() => host.Dispose();

    /// <summary>Moves the wall clock by the given seconds, then runs one frame.</summary>
    private void Frame(double seconds = 0)
    {
        clock.Advance(seconds);
        host.RunFrame();
    }

    [Fact]
    public void One_scheduler_per_world_on_a_kept_object()
    {
        Assert.Same(scheduler, TaskScheduler.Instance);
        Assert.Equal("TaskScheduler", scheduler.Owner.Name);
        Assert.True(scheduler.Owner.IsKeptAcrossLoads);
    }

    [Fact]
    public void First_run_is_one_interval_after_registration_and_ids_are_never_reused()
    {
        var runs = 0;
        var id = scheduler.RegisterScheduledTask(() => runs++, 10);
        Frame(9.9);
        Assert.Equal(0, runs);
        Frame(0.1);
        Assert.Equal(1, runs);
        Frame(5);
        Assert.Equal(1, runs);
        Frame(5);
        Assert.Equal(2, runs);
        scheduler.RemoveScheduledTask(id);
        // Removing an id that was never given out has no effect.
        scheduler.RemoveScheduledTask(999);
        var next = scheduler.RegisterScheduledTask(() => { }, 1);
        // The first task is gone by now, yet its id is not handed out again.
        Assert.Equal(id + 1, next);
        scheduler.Clear();
        Assert.Equal(0, scheduler.Count);
    }

    [Fact]
    public void An_interval_of_zero_runs_every_frame()
    {
        var runs = 0;
        scheduler.RegisterScheduledTask(() => runs++, 0);
        host.RunFrames(5);
        Assert.Equal(5, runs);
    }

    [Fact]
    public void Missed_intervals_are_caught_up_one_per_frame()
    {
        var runs = 0;
        scheduler.RegisterScheduledTask(() => runs++, 10);
        // 100 seconds at an interval of 10 make ten runs due, and each frame works off one of
        // them.
        clock.Advance(100);
        for (var i = 1; i <= 10; i++)
        {
            host.RunFrame();
            Assert.Equal(i, runs);
        }
        host.RunFrames(5);
        Assert.Equal(10, runs);
        // The catch-up did not shift the schedule: after the run due at 100 seconds the next comes
        // at 110.
        Frame(10);
        Assert.Equal(11, runs);
    }

    [Fact]
    public void After_unpause_a_task_waits_its_time_left_plus_one_interval()
    {
        var runs = 0;
        scheduler.RegisterScheduledTask(() => runs++, 10);
        Frame(5);
        scheduler.Pause();
        Frame(1000);
        // The step itself ignores the pause: the task was due and ran.
        Assert.Equal(1, runs);
        scheduler.Unpause();
        // Five of the ten seconds were left at the pause, so the next run comes 5 + 10 = 15
        // seconds after the unpause: not at 14.9, but at 15.
        Frame(14.9);
        Assert.Equal(1, runs);
        Frame(0.1);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void Nested_pauses_restore_on_the_outermost_unpause()
    {
        var runs = 0;
        scheduler.RegisterScheduledTask(() => runs++, 10);
        Frame(4);
        scheduler.Pause();
        scheduler.Pause();
        clock.Advance(100);
        // Pauses are counted, so the first of two unpauses leaves the scheduler paused.
        scheduler.Unpause();
        Assert.True(scheduler.IsPaused);
        clock.Advance(100);
        scheduler.Unpause();
        Assert.False(scheduler.IsPaused);
        // Six seconds were left at the first pause, so the run is due 6 + 10 = 16 seconds after
        // the last unpause. The 200 paused seconds do not count.
        Frame(15.9);
        Assert.Equal(0, runs);
        Frame(0.1);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_failing_callback_is_due_again_and_holds_back_the_tasks_after_it()
    {
        using var log = new LogCapture();
        var marker = "sched-" + Guid.NewGuid().ToString("N");
        var fail = true;
        var failed = 0;
        var later = 0;
        // The failing task has to be registered first, since the test shows that it holds back the
        // one behind it.
        scheduler.RegisterScheduledTask(() =>
        {
            if (fail)
            {
                failed++;
                throw new InvalidOperationException(marker);
            }
        }, 10);
        scheduler.RegisterScheduledTask(() => later++, 10);
        Frame(10);
        Assert.Equal(1, failed);
        Assert.Equal(0, later);
        Assert.True(log.Contains(LogLevel.Exception, marker));
        // No time passes, so the second failure shows that the failed run stayed due and was not
        // moved to the next interval.
        Frame();
        Assert.Equal(2, failed);
        fail = false;
        // Once the first callback succeeds, the task behind it gets its overdue run in the same
        // frame.
        Frame();
        Assert.Equal(1, later);
    }
}
