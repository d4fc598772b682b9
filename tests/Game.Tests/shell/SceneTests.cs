/*
 * Tests one scene without a SceneManager: its delayed events, its clock and its update states.
 * Opened creates and opens the scene, which sets its clock to zero, and the tests then call
 * FrameUpdate themselves. Time moves only when the rig's host runs frames, while an event's frame
 * count goes down with FrameUpdate, so a test can advance either one alone.
 */
using Kvw.Shell;

namespace Kvw.Game.Tests.shell;

[Collection(ShellCollection.Name)]
public class SceneTests
{
    private static RecScene Opened(ShellRig rig)
    {
        var scene = new RecScene(1, rig.Journal);
        scene.Open(null);
        return scene;
    }

    [Fact]
    public void A_delayed_event_waits_for_its_frames_and_then_for_its_time()
    {
        using var rig = new ShellRig(step: 0.1);
        var scene = Opened(rig);
        rig.Host.RunFrames(20);
        // 20 frames of 0.1 seconds make 2000 ms.
        Assert.Equal(2000, scene.GetMs());
        var fired = new List<long>();
        scene.AddDelayEvent("x", 500, 1, p => fired.Add(scene.GetMs()));
        // The due time is stored as a point on the scene's clock, 2000 + 500, not as a remaining
        // delay.
        Assert.Equal(2500, scene.DelayEvents[0].destMs);

        // This step only uses up the one frame to wait. From then on the event depends on time
        // alone, and the loop reaches 2500 ms after five more host frames.
        scene.FrameUpdate();
        Assert.Equal(0, scene.DelayEvents[0].remainFrameCount);
        while (fired.Count == 0)
        {
            rig.Host.RunFrame();
            scene.FrameUpdate();
        }
        Assert.Equal([2500], fired);
        Assert.Equal(0, scene.DelayEvents.Count);
    }

    [Theory]
    [InlineData(-3, 1)]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void An_event_due_now_fires_after_its_frame_count(int frames, int firingStep)
    {
        using var rig = new ShellRig();
        var scene = Opened(rig);
        var step = 0;
        var firedAt = -1;
        // The lambda captures the variable step, so it records the value at the time of firing.
        // With a count of 2, steps 1 and 2 bring it to 0 and step 3 fires; a negative count acts
        // like 0 and fires in step 1.
        scene.AddDelayEvent(null, 0, frames, _ => firedAt = step);
        for (step = 1; step <= 4; step++)
            scene.FrameUpdate();
        Assert.Equal(firingStep, firedAt);
    }

    [Fact]
    public void Events_added_by_a_callback_wait_for_the_next_step_and_order_is_kept()
    {
        using var rig = new ShellRig();
        var scene = Opened(rig);
        var order = new List<string>();
        scene.AddDelayEvent(null, 0, 0, _ =>
        {
            order.Add("a");
            scene.AddDelayEvent(null, 0, 0, _ => order.Add("added"));
        });
        // Not yet due when the events around it fire, it moves to the front of the list with its
        // count down from 5 to 4, and the event added by the callback stands behind it.
        scene.AddDelayEvent(null, 0, 5, _ => order.Add("late"));
        scene.AddDelayEvent(null, 0, 0, _ => order.Add("b"));
        scene.FrameUpdate();
        Assert.Equal(["a", "b"], order);
        Assert.Equal(2, scene.DelayEvents.Count);
        Assert.Equal(4, scene.DelayEvents[0].remainFrameCount);
        scene.FrameUpdate();
        Assert.Equal(["a", "b", "added"], order);
    }

    [Fact]
    public void An_event_that_throws_fires_once_and_the_fired_ones_are_removed()
    {
        using var rig = new ShellRig();
        var scene = Opened(rig);
        var calls = new List<string>();
        scene.AddDelayEvent(null, 0, 0, _ => calls.Add("before"));
        scene.AddDelayEvent(null, 0, 0, _ =>
        {
            calls.Add("thrower");
            throw new InvalidOperationException("event failed");
        });
        scene.AddDelayEvent(null, 0, 0, _ => calls.Add("after"));
        // The exception reaches the caller and ends the pass. The two events that already fired
        // are gone by then, so only the third is left for the next step.
        Assert.Throws<InvalidOperationException>(scene.FrameUpdate);
        Assert.Equal(1, scene.DelayEvents.Count);
        scene.FrameUpdate();
        // One step more than needed, to show that neither the thrower nor the others fire again.
        scene.FrameUpdate();
        Assert.Equal(["before", "thrower", "after"], calls);
        Assert.Equal(0, scene.DelayEvents.Count);
    }

    [Fact]
    public void A_callback_that_drops_the_events_ends_the_pass()
    {
        using var rig = new ShellRig();
        var scene = Opened(rig);
        var calls = new List<string>();
        scene.AddDelayEvent(null, 0, 0, _ =>
        {
            calls.Add("clear");
            // Emptying the list from inside a callback must stop the pass: "dropped" never runs,
            // and "new", added after the clearing, has to wait for the next step.
            scene.ClearStateAndTasks();
            scene.AddDelayEvent(null, 0, 0, _ => calls.Add("new"));
        });
        scene.AddDelayEvent(null, 0, 0, _ => calls.Add("dropped"));
        scene.FrameUpdate();
        Assert.Equal(["clear"], calls);
        Assert.Equal(1, scene.DelayEvents.Count);

        scene.AddDelayEvent(null, 0, 0, _ =>
        {
            calls.Add("close");
            // Closing the scene during its own pass also leaves the list empty, after "new" has
            // run in its turn.
            scene.Close();
        });
        scene.FrameUpdate();
        Assert.Equal(["clear", "new", "close"], calls);
        Assert.Equal(0, scene.DelayEvents.Count);
    }

    [Fact]
    public void Close_and_clear_drop_pending_events_and_states()
    {
        using var rig = new ShellRig();
        var scene = Opened(rig);
        // Ten events make the list grow, so the checks below can tell a list that was only emptied
        // from one whose storage was given up.
        for (var i = 0; i < 10; i++)
            scene.AddDelayEvent(null, 1000, 0, _ => Assert.Fail("dropped event fired"));
        var grown = scene.DelayEvents;
        scene.Tasks.Add(() => { });
        scene.SetState(() => { }, () => { });

        scene.ClearStateAndTasks();
        Assert.Same(grown, scene.DelayEvents);
        Assert.Equal(0, grown.Count);
        Assert.True(grown.Capacity >= 10);
        Assert.Empty(scene.Tasks);
        Assert.Null(scene.CurrentPostUpdateState);

        scene.AddDelayEvent(null, 0, 0, _ => Assert.Fail("dropped event fired"));
        scene.Close();
        // Close goes further than ClearStateAndTasks, which kept the grown capacity: the list is
        // back at a capacity of 4.
        Assert.Equal((0, 4), (scene.DelayEvents.Count, scene.DelayEvents.Capacity));
        Assert.Equal(["1.Open", "1.Close"], rig.Journal);
        // Moves the clock 2000 ms on, past the due times of all the dropped events, so one that
        // survived would fail the test here.
        rig.Host.RunFrames(20);
        scene.FrameUpdate();
    }

    [Fact]
    public void SetState_with_one_state_clears_the_post_state_and_reopening_restarts_the_clock()
    {
        using var rig = new ShellRig();
        var scene = Opened(rig);
        var ran = new List<string>();
        scene.SetState(() => ran.Add("u1"), () => ran.Add("p1"));
        // Setting only an update state also removes p1, so PostUpdate has nothing to run.
        scene.SetState(() => ran.Add("u2"));
        scene.FrameUpdate();
        scene.PostUpdate();
        Assert.Equal(["u2"], ran);

        rig.Host.RunFrames(10);
        Assert.Equal(1000, scene.GetMs());
        scene.Open(null);
        Assert.Equal(0, scene.GetMs());
        Assert.Null(scene.CurrentUpdateState);
    }

    [Fact]
    public void The_scene_clock_ignores_the_time_scale_and_the_per_frame_clamp()
    {
        using var rig = new ShellRig(step: 0.5);
        var scene = Opened(rig);
        rig.Host.Clock.Scale = 0f;
        rig.Host.RunFrames(4);
        Assert.Equal(2000, scene.GetMs());
        // The time scale of 0 has not held back the first 2000 ms, and the 90 seconds count in
        // full as well: 2000 + 90000 = 92000.
        rig.Host.StayInBackground(TimeSpan.FromSeconds(90));
        Assert.Equal(92000, scene.GetMs());
    }
}
