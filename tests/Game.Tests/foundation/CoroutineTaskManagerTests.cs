/*
 * Covers the static task interface of CoroutineTaskManager, which passes routines to one host
 * component living in the scene. Each test opens a HeadlessHost, creates the task host with
 * MakeTaskHost, adds routines and then runs frames by hand, so the frame on which something
 * happens is exact. Routines write to the journal, whose contents show how often and in what order
 * they were stepped. The manager must be created after the headless host, and without one AddTask
 * logs and answers null.
 */
using System.Collections;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation;

public class CoroutineTaskManagerTests
{
    private readonly List<string> journal = [];

    private static CoroutineTaskManager MakeTaskHost(string name = "CoroutineTaskManager")
    {
        var o = new SceneObject(name);
        o.KeepAcrossLoads();
        return o.AddComponent<CoroutineTaskManager>();
    }

    /// <summary>
    /// Never ends by itself and writes before each yield, so the number of entries equals the
    /// number of steps taken.
    /// </summary>
    private IEnumerator Counter(string tag)
    {
        for (var i = 0; ; i++)
        {
            journal.Add(tag + i);
            yield return null;
        }
    }

    [Fact]
    public void Without_a_host_AddTask_logs_the_trace_and_the_exception_and_answers_null()
    {
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        Assert.Null(CoroutineTaskManager.Singleton);
        Assert.Null(CoroutineTaskManager.AddTask(Counter("x")));
        Assert.Empty(journal);
        Assert.True(capture.Contains(LogLevel.Warning, nameof(CoroutineTaskManager.AddTask)));
        Assert.True(capture.Contains(LogLevel.Exception, "no task host exists"));
        // Both calls must be harmless without a host, and removing null as well.
        CoroutineTaskManager.RemoveTask(null);
        CoroutineTaskManager.ClearTasks();
    }

    [Fact]
    public void The_first_host_stays_the_host_and_its_tasks_step_once_per_frame()
    {
        using var host = new HeadlessHost();
        var first = MakeTaskHost();
        var second = MakeTaskHost("another");
        Assert.Same(first, CoroutineTaskManager.Singleton);
        var task = CoroutineTaskManager.AddTask(Counter("t"));
        Assert.NotNull(task);
        Assert.Same(first, task.Owner);
        // The first step runs inside AddTask, before any frame; each frame then adds one more,
        // giving t0, t1 and t2 after two frames.
        Assert.Equal(["t0"], journal);
        host.RunFrames(2);
        Assert.Equal(["t0", "t1", "t2"], journal);
        // Destroying the later component must leave the first as host, so the task goes on and
        // reaches its fourth entry.
        EngineObject.DestroyNow(second.Owner);
        host.RunFrame();
        Assert.Equal(4, journal.Count);
        CoroutineTaskManager.RemoveTask(task);
        host.RunFrame();
        Assert.Equal(4, journal.Count);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void RunDeferred_at_end_of_frame_acts_once_after_render()
    {
        using var host = new HeadlessHost();
        MakeTaskHost();
        host.Render += () => journal.Add("render " + Time.FrameCount);
        // Input comes before Render within a frame, so an action run at once would be written
        // ahead of "render 2". Its place after that line shows that it waited for the end of the
        // frame.
        host.Input += () =>
        {
            if (Time.FrameCount == 2)
                CoroutineTaskManager.RunDeferred(WaitObject.EndOfFrame, () => journal.Add("acted " + Time.FrameCount));
        };
        host.RunFrames(4);
        Assert.Equal(["render 1", "render 2", "acted 2", "render 3", "render 4"], journal);
    }

    /// <summary>
    /// The expected frames fit a step of one sixtieth of a second: 0.5 seconds is reached on frame
    /// 30, and 0.01 already on frame 1. Zero seconds still waits for the first frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(0.01f, 1)]
    [InlineData(0f, 1)]
    public void RunDeferred_with_seconds_acts_on_the_first_frame_at_or_after_them(float seconds, int frame)
    {
        using var host = new HeadlessHost();
        MakeTaskHost();
        var acted = new List<int>();
        CoroutineTaskManager.RunDeferred(new WaitSeconds(seconds), () => acted.Add(Time.FrameCount));
        host.RunFrames(frame - 1);
        Assert.Empty(acted);
        // Running well past the due frame shows that the action is not repeated.
        host.RunFrames(40);
        Assert.Equal([frame], acted);
    }

    [Fact]
    public void RunDeferred_with_a_custom_wait_and_never_after_RemoveTask()
    {
        using var host = new HeadlessHost();
        MakeTaskHost();
        var open = false;
        var acted = 0;
        CoroutineTaskManager.RunDeferred(new WaitCondition(() => open), () => acted++);
        // Adding 100 makes a removed task that still ran stand out, as 101 in place of 1.
        var removed = CoroutineTaskManager.RunDeferred(new WaitCondition(() => open), () => acted += 100);
        host.RunFrames(3);
        CoroutineTaskManager.RemoveTask(removed);
        open = true;
        host.RunFrames(3);
        Assert.Equal(1, acted);
    }

    [Fact]
    public void A_deferred_routine_cannot_be_reset_and_acts_not_once_disposed()
    {
        var acted = 0;
        var routine = CoroutineTaskManager.Deferred(WaitObject.NextFrame, () => acted++);
        Assert.Throws<NotSupportedException>(routine.Reset);
        // Steps the routine by hand: the first step stops at the wait and the second would act.
        // Disposing in between must end it without running the action.
        Assert.True(routine.MoveNext());
        Assert.Same(WaitObject.NextFrame, routine.Current);
        ((IDisposable)routine).Dispose();
        Assert.False(routine.MoveNext());
        Assert.Equal(0, acted);
    }

    [Fact]
    public void After_the_host_is_destroyed_AddTask_fails_and_the_others_do_nothing()
    {
        using var host = new HeadlessHost();
        var taskHost = MakeTaskHost();
        var task = CoroutineTaskManager.AddTask(Counter("a"));
        EngineObject.DestroyNow(taskHost.Owner);
        // Assert.Null would test the bare reference, while == goes through the operator the type
        // defines, which is how a destroyed object can compare equal to null.
        Assert.True(CoroutineTaskManager.Singleton == null);
        Assert.False(task!.IsRunning);
        using var capture = new LogCapture();
        Assert.Null(CoroutineTaskManager.AddTask(Counter("b")));
        // The message differs from the one given when no host was ever made.
        Assert.True(capture.Contains(LogLevel.Exception, "destroyed"));
        CoroutineTaskManager.RemoveTask(task);
        CoroutineTaskManager.ClearTasks();
        host.RunFrames(2);
        Assert.Equal(["a0"], journal);
    }

    [Fact]
    public void ClearTasks_stops_every_task_and_a_failing_step_ends_only_its_own()
    {
        using var host = new HeadlessHost();
        MakeTaskHost();
        using var capture = new LogCapture();
        var marker = "deferred-failure-" + Guid.NewGuid().ToString("N");
        // This throws on the next frame, in which the other task must still be stepped and write
        // "a1".
        CoroutineTaskManager.RunDeferred(WaitObject.NextFrame, () => throw new InvalidOperationException(marker));
        var a = CoroutineTaskManager.AddTask(Counter("a"));
        host.RunFrame();
        Assert.True(capture.Contains(LogLevel.Exception, marker));
        Assert.True(a!.IsRunning);
        CoroutineTaskManager.ClearTasks();
        host.RunFrame();
        Assert.Equal(["a0", "a1"], journal);
    }
}
