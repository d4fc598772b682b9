/*
 * Checks when routines start, resume and end over the frames of a HeadlessHost, and also posted
 * actions, separate worlds and the clock. The iterators write the frame of each resumption to the
 * shared journal, and the tests compare it with the expected order. xUnit makes a new instance for
 * each test, so the journal starts empty.
 */
using System.Collections;

namespace Kvw.Engine.Tests.Frame;

public class RoutineTests
{
    private readonly List<string> journal = [];

    /// <summary>
    /// Adds nothing to Behaviour; it only serves as an owner to start routines on.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// Returns a host that has run no frame, so a routine started straight away takes its first
    /// step at frame 0. The caller has to dispose the host.
    /// </summary>
    private static (HeadlessHost, Host) Make()
    {
        var host = new HeadlessHost();
        var b = new SceneObject("routines").AddComponent<Host>();
        return (host, b);
    }

    /// <summary>
    /// Needs n resumptions after the start to finish: with n = 2 it logs step 0 at the start, step
    /// 1 one frame later and the end one frame after that.
    /// </summary>
    private IEnumerator Steps(int n)
    {
        for (var i = 0; i < n; i++)
        {
            journal.Add("step " + i + " @" + Time.FrameCount);
            yield return null;
        }
        journal.Add("end @" + Time.FrameCount);
    }

    [Fact]
    public void The_first_step_runs_at_once_then_one_step_per_frame()
    {
        var (host, b) = Make();
        using var _ = host;
        var r = b.StartRoutine(Steps(2));
        Assert.Equal(["step 0 @0"], journal);
        host.RunFrames(3);
        Assert.Equal(["step 0 @0", "step 1 @1", "end @2"], journal);
        Assert.False(r.IsRunning);
    }

    private IEnumerator Timed(WaitObject wait)
    {
        // Read in the first step, which runs inside StartRoutine, so the span is measured from the
        // start call.
        var started = Time.Elapsed;
        yield return wait;
        journal.Add($"resumed @{Time.FrameCount} after {Time.Elapsed - started:0.000}");
    }

    [Fact]
    public void Half_a_second_resumes_on_the_first_frame_at_or_after_it()
    {
        var (host, b) = Make();
        using var _ = host;
        // Starts the wait at frame 3 and not 0, so a wait counted from the clock's beginning would
        // show. Thirty frames make half a second: after 29 it still waits, and it resumes at 3 +
        // 30 = 33.
        host.RunFrames(3);
        b.StartRoutine(Timed(new WaitSeconds(0.5f)));
        host.RunFrames(29);
        Assert.Empty(journal);
        host.RunFrame();
        Assert.Equal(["resumed @33 after 0.500"], journal);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not()
    {
        var (host, b) = Make();
        using var _ = host;
        // At half speed 30 frames bring 0.5 s of real time but 0.25 s of game time, so the real
        // wait ends at frame 30 and the scaled one at frame 60.
        Time.Scale = 0.5f;
        b.StartRoutine(Timed(new WaitSeconds(0.5f)));
        b.StartRoutine(Timed(new WaitRealSeconds(0.5f)));
        host.RunFrames(30);
        Assert.Equal(["resumed @30 after 0.250"], journal);
        host.RunFrames(30);
        Assert.Equal(2, journal.Count);
        Assert.Equal("resumed @60 after 0.500", journal[1]);
    }

    private IEnumerator EndOfFrame()
    {
        journal.Add("yield");
        yield return WaitObject.EndOfFrame;
        journal.Add("eof @" + Time.FrameCount);
        yield return WaitObject.EndOfFrame;
        journal.Add("eof @" + Time.FrameCount);
    }

    [Fact]
    public void End_of_frame_resumes_in_the_same_frame_after_render()
    {
        var (host, b) = Make();
        using var _ = host;
        host.Input += () =>
        {
            // Started from the input phase of frame 1, the routine yields before that frame
            // renders. Its second end-of-frame wait must hold until frame 2 and not complete again
            // in frame 1.
            if (Time.FrameCount == 1)
                b.StartRoutine(EndOfFrame());
        };
        host.Render += () => journal.Add("render @" + Time.FrameCount);
        host.RunFrames(2);
        Assert.Equal(["yield", "render @1", "eof @1", "render @2", "eof @2"], journal);
    }

    /// <summary>
    /// Goes through three kinds of wait in turn. The inner routine ends at frame 1 and the outer
    /// one goes on in that same frame; the condition then holds it until frame 5.
    /// </summary>
    private IEnumerator Outer()
    {
        journal.Add("outer");
        yield return Inner();
        journal.Add("outer again @" + Time.FrameCount);
        yield return new WaitCondition(() => Time.FrameCount >= 5);
        journal.Add("predicate @" + Time.FrameCount);
        yield return new Countdown(2);
        journal.Add("custom @" + Time.FrameCount);
    }

    private IEnumerator Inner()
    {
        journal.Add("inner @" + Time.FrameCount);
        yield return null;
        journal.Add("inner end @" + Time.FrameCount);
    }

    /// <summary>
    /// Reading IsDone changes the count, so the result depends on one poll per frame. With 2 polls,
    /// left goes to 1, 0 and -1 in frames 6, 7 and 8, and the wait ends at frame 8.
    /// </summary>
    private sealed class Countdown(int polls) : PolledWait
    {
        private int left = polls;

        public override bool IsDone => --left < 0;
    }

    private sealed class Operation : AsyncOperation
    {
        public void Finish() => IsDone = true;
    }

    [Fact]
    public void An_async_operation_is_a_wait_until_it_is_done()
    {
        var (host, b) = Make();
        using var _ = host;
        var op = new Operation();
        b.StartRoutine(WaitsFor(op));
        host.RunFrames(3);
        Assert.Empty(journal);
        // Finishing between frames resumes nothing by itself; the routine notices it in the next
        // frame, the fourth.
        op.Finish();
        host.RunFrame();
        Assert.Equal(["other done @4"], journal);
    }

    private IEnumerator WaitsFor(object other)
    {
        yield return other;
        journal.Add("other done @" + Time.FrameCount);
    }

    [Fact]
    public void A_routine_handle_is_a_wait_until_that_routine_ends()
    {
        var (host, b) = Make();
        using var _ = host;
        // Started before the routine that waits for it. It ends at frame 3, and the waiter resumes
        // in that same frame.
        var other = b.StartRoutine(Steps(3));
        b.StartRoutine(WaitsFor(other));
        host.RunFrames(5);
        Assert.Equal(["step 0 @0", "step 1 @1", "step 2 @2", "end @3", "other done @3"], journal);
    }

    [Fact]
    public void Nested_routines_predicates_and_custom_waits()
    {
        var (host, b) = Make();
        using var _ = host;
        b.StartRoutine(Outer());
        host.RunFrames(10);
        Assert.Equal(["outer", "inner @0", "inner end @1", "outer again @1", "predicate @5", "custom @8"], journal);
    }

    /// <summary>
    /// Yields once first, so that the exception comes up inside a frame and not in the StartRoutine
    /// call.
    /// </summary>
    private IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("routine-boom-" + nameof(RoutineTests));
    }

    [Fact]
    public void An_exception_ends_only_its_routine_and_a_deactivated_owner_ends_its_routines()
    {
        var (host, b) = Make();
        using var _ = host;
        using var capture = new LogCapture();
        var bad = b.StartRoutine(Throws());
        var good = b.StartRoutine(Steps(100));
        host.RunFrames(2);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        Assert.True(capture.Contains(LogLevel.Exception, "routine-boom-" + nameof(RoutineTests)));

        // Deactivating the owner ends its running routine at once, without a frame, and new ones
        // are refused until it is active again. Destroying the behaviour ends them as well.
        b.Owner.SetActive(false);
        Assert.False(good.IsRunning);
        Assert.Throws<InvalidOperationException>(() => b.StartRoutine(Steps(1)));
        b.Owner.SetActive(true);
        var again = b.StartRoutine(Steps(100));
        EngineObject.DestroyNow(b);
        Assert.False(again.IsRunning);
    }

    [Fact]
    public void Posted_actions_run_at_the_start_of_the_next_frame_from_any_thread()
    {
        var (host, b) = Make();
        using var _ = host;
        var t = new Thread(() => MainThread.Post(() => journal.Add("posted @" + Time.FrameCount + " main " + MainThread.IsCurrent)));
        t.Start();
        t.Join();
        host.Input += () => journal.Add("input @" + Time.FrameCount);
        // The posting thread has finished by now, so an empty journal shows that the action was
        // queued and not run there.
        Assert.Empty(journal);
        host.RunFrame();
        Assert.Equal(["posted @1 main True", "input @1"], journal);
    }

    [Fact]
    public void Hosts_side_by_side_keep_their_own_worlds()
    {
        using var a = new HeadlessHost();
        var inA = new SceneObject("only-in-a");
        using var b = new HeadlessHost();
        // The host made last has the current world, so the object made in the first is not found
        // until that world is made current again.
        Assert.Null(SceneObject.Find("only-in-a"));
        a.World.MakeCurrent();
        Assert.Same(inA, SceneObject.Find("only-in-a"));
        a.RunFrames(3);
        Assert.Equal(3, a.Clock.FrameCount);
        Assert.Equal(0, b.Clock.FrameCount);
    }

    [Fact]
    public void A_flow_that_lost_the_world_its_host_was_made_in_still_finds_that_world_until_the_host_is_gone()
    {
        // As a test class's constructor does: the host is made in a flow whose ambient world is then dropped.
        HeadlessHost? host = null;
        // ExecutionContext.Run restores the caller's context when it returns, so an ambient world
        // set inside does not reach the code below. Current must then find the host's world in
        // another way.
        ExecutionContext.Run(ExecutionContext.Capture()!, _ => host = new HeadlessHost(), null);
        Assert.NotSame(SceneWorld.Default, host!.World);
        Assert.Same(host.World, SceneWorld.Current);
        var made = new SceneObject("made-in-the-rig");
        Assert.Same(made, SceneObject.Find("made-in-the-rig"));
        host.Dispose();
        // With the host disposed that way is closed, and Current falls back to the default world.
        ExecutionContext.Run(ExecutionContext.Capture()!, _ => Assert.Same(SceneWorld.Default, SceneWorld.Current), null);
    }
}

/// <summary>
/// Drives a simulated clock, which adds a fixed step per frame, and a real one, which adds what its
/// wall has moved since the last frame. The static Time members follow the current world, here that
/// of the host made last, so the order in which the hosts are made matters.
/// </summary>
public class ClockTests
{
    [Fact]
    public void The_simulated_clock_is_deterministic_and_the_real_one_follows_the_wall()
    {
        using var sim = new HeadlessHost(step: 0.25);
        sim.RunFrames(4);
        Assert.Equal(4, sim.Clock.FrameCount);
        Assert.Equal(1.0, sim.Clock.UnscaledElapsed, 9);
        Assert.Equal(0.25f, Time.DeltaTime);
        // Scale 0 stops only the game time: the fifth frame has a delta of 0, yet the real time
        // goes from 1.0 to 1.25.
        Time.Scale = 0;
        sim.RunFrame();
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(1.25f, Time.RealElapsed);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.Scale = -1);

        // The real clock follows the wall it is given; here one moved by hand.
        var wall = new HandMovedWall();
        using var real = new HeadlessHost(realClock: true, wallClock: wall);
        Assert.False(real.Clock.IsSimulated);
        wall.Advance(0.05);
        real.RunFrame();
        Assert.Equal(0.05, real.Clock.UnscaledElapsed, 9);
        Assert.Equal(0.05f, Time.DeltaTime);
        // The wall has not moved since the last frame, so this one takes no time.
        real.RunFrame();
        Assert.Equal(0f, Time.UnscaledDeltaTime);
        // A long stall counts in full on the wall but moves the game by at most a third of a second.
        wall.Advance(2);
        real.RunFrame();
        Assert.Equal(2f, Time.UnscaledDeltaTime);
        Assert.Equal(1f / 3f, Time.DeltaTime, 6);
        Assert.Equal(2.05, real.Clock.UnscaledElapsed, 9);
        Assert.True(real.Clock.RealElapsed >= real.Clock.UnscaledElapsed);
        // Between frames the wall moves on and the frame time stands.
        var realBefore = real.Clock.RealElapsed;
        wall.Advance(0.25);
        Assert.Equal(realBefore + 0.25, real.Clock.RealElapsed, 9);
        Assert.Equal(2.05, real.Clock.UnscaledElapsed, 9);

        // Without a wall of its own it reads the system's.
        using var system = new HeadlessHost(realClock: true);
        system.RunFrames(2);
        Assert.Same(TimeProvider.System, system.Clock.WallSource);
        // The system's wall moves on by itself, so just the order of the two values can be
        // checked.
        Assert.True(system.Clock.RealElapsed >= system.Clock.UnscaledElapsed);
    }
}
