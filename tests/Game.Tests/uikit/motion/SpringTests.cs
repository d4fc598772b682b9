/*
 * Checks the two springs that pull an object to a target: Lumo2SpringPanel, which also shifts the
 * panel's clip range, and Lumo2SpringPosition, which moves a plain object and reports its arrival.
 * A test starts a spring with Begin, runs host frames until the component disables itself, and
 * then expects the position to equal the target exactly. Begin on an object that already has a
 * spring restarts that same component, which several tests rely on when they keep using the first
 * reference. RunOut does the frame loop for panels and records the step lengths.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.motion;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so these never overlap with other
/// classes in the same collection.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public class SpringTests
{
    private static Lumo2UIPanel ClippedPanel(Vector3 position)
    {
        var go = new SceneObject("panel");
        go.Transform.LocalPosition = position;
        var panel = go.AddComponent<Lumo2UIPanel>();
        // Clipping has to be set up for the clip range to have a meaning; the range holds the
        // centre in X and Y and the size in Z and W.
        panel.clipping = Lumo2UIDrawCall.Clipping.HardClip;
        panel.clipRange = new Vector4(0, 0, 100, 100);
        return panel;
    }

    /// <summary>Runs frames until the spring switches itself off; the frames taken and the steps of simulate.</summary>
    private static (int Frames, List<float> Steps) RunOut(HeadlessHost host, Lumo2SpringPanel sp, int limit = 400)
    {
        var steps = new List<float>();
        for (var i = 1; i <= limit; i++)
        {
            // Steps are measured on simulate because the shown position may be rounded to whole
            // units.
            var before = sp.simulate;
            host.RunFrame();
            steps.Add((sp.simulate - before).Length());
            // Tested after the frame, so the arriving frame counts and its step is in the list; a
            // spring on its target gives 1 frame.
            if (!sp.Enabled)
                return (i, steps);
        }
        throw new InvalidOperationException("the spring never arrived");
    }

    [Fact]
    public void A_spring_panel_started_on_its_target_arrives_in_its_first_step()
    {
        using var host = new HeadlessHost();
        var panel = ClippedPanel(new Vector3(5, 5, 0));
        var sp = Lumo2SpringPanel.Begin(panel.Owner, new Vector3(5, 5, 0), 13f, false);

        Assert.Equal(1, RunOut(host, sp).Frames);
        Assert.Equal(new Vector3(5, 5, 0), panel.Transform.LocalPosition);
    }

    [Fact]
    public void Strength_13_over_100_units_at_60_frames_a_second_arrives_in_about_twenty_frames_with_steps_of_at_least_0_55()
    {
        using var host = new HeadlessHost(step: 1.0 / 60);
        var panel = ClippedPanel(Vector3.Zero);
        var sp = Lumo2SpringPanel.Begin(panel.Owner, new Vector3(100, 0, 0), 13f, false);

        var (frames, steps) = RunOut(host, sp);

        // 17 to 23 frames at 60 a second are about 0.28 to 0.38 s.
        Assert.InRange(frames, 17, 23);
        // The last step onto the target is held to the minimum too. The 1e-4 absorbs the float
        // error of subtracting two positions near 100.
        Assert.All(steps, s => Assert.True(s >= 0.55f - 1e-4f, "step " + s));
        Assert.Equal(new Vector3(100, 0, 0), panel.Transform.LocalPosition);
        // The window stays put on screen: the clip centre moved the other way.
        Assert.Equal(new Vector4(-100, 0, 100, 100), panel.clipRange);
    }

    [Theory]
    // Distances left under the minimum step but above the arrival distance would swing across the target for ever.
    [InlineData(0.8f, 2f)]
    [InlineData(0.3f, 1f)]
    [InlineData(2.4f, 4f)]
    [InlineData(100f, 8f)]
    public void Every_spring_panel_ends_on_its_target_and_switches_off(float distance, float strength)
    {
        using var host = new HeadlessHost(step: 1.0 / 60);
        var panel = ClippedPanel(Vector3.Zero);
        var sp = Lumo2SpringPanel.Begin(panel.Owner, new Vector3(0, -distance, 0), strength, false);
        // Retargeting while it runs keeps the arrival distance of the first start.
        host.RunFrame();
        Lumo2SpringPanel.Begin(panel.Owner, new Vector3(0, -distance, 0), strength, false);

        // sp comes from the first Begin, so this works only because the second Begin reuses the
        // component on the panel.
        RunOut(host, sp);

        Assert.Equal(new Vector3(0, -distance, 0), panel.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, -distance, 0), sp.simulate);
    }

    [Fact]
    public void With_whole_units_the_target_is_rounded_away_from_zero_and_only_the_shown_position_is_rounded()
    {
        using var host = new HeadlessHost();
        var panel = ClippedPanel(Vector3.Zero);
        var sp = Lumo2SpringPanel.Begin(panel.Owner, new Vector3(10.5f, -3.5f, 0), 13f, true);
        // The halves tell the rounding modes apart: rounding to even would turn 10.5 into 10, and
        // rounding upwards would turn -3.5 into -3.
        Assert.Equal(new Vector3(11, -4, 0), sp.target);

        host.RunFrame();

        var shown = panel.Transform.LocalPosition;
        Assert.Equal(shown, new Vector3(MathF.Round(shown.X), MathF.Round(shown.Y), 0));
        // simulate keeps its fraction between frames, so the rounding of the shown position does
        // not feed back into the motion.
        Assert.NotEqual(shown, sp.simulate);
        Assert.NotEqual(sp.simulate.X, MathF.Round(sp.simulate.X));
    }

    [Fact]
    public void A_step_without_time_leaves_both_springs_where_they_are()
    {
        using var host = new HeadlessHost();
        var panel = ClippedPanel(Vector3.Zero);
        var sp = Lumo2SpringPanel.Begin(panel.Owner, new Vector3(50, 0, 0), 13f, false);
        var mover = new SceneObject("mover");
        var pos = Lumo2SpringPosition.Begin(mover, new Vector3(50, 0, 0), 13f);
        // Puts the position spring on real time, where a 0.4 ms frame yields a delta of 0.
        pos.ignoreTimeScale = true;
        host.RunFrame();
        // Taken after one full frame, so both springs are under way and a later change would show.
        var simulate = sp.simulate;
        var moved = mover.Transform.LocalPosition;

        // Under half a millisecond of real time is no whole millisecond.
        host.Clock.Step = 0.0004;
        host.RunFrame();

        Assert.Equal(simulate, sp.simulate);
        Assert.Equal(moved, mover.Transform.LocalPosition);
        // A step of zero length must not be mistaken for arrival, so both stay enabled.
        Assert.True(sp.Enabled);
        Assert.True(pos.Enabled);
    }

    [Fact]
    public void A_spring_position_arrives_exactly_calls_back_with_itself_and_sends_its_message()
    {
        using var host = new HeadlessHost();
        var receiver = new SceneObject("receiver");
        var heard = receiver.AddComponent<ArrivalHeard>();
        var mover = new SceneObject("mover");
        var sp = Lumo2SpringPosition.Begin(mover, new Vector3(0, 40, 0), 13f);
        sp.ignoreTimeScale = true;
        sp.eventReceiver = receiver;
        sp.callWhenFinished = "OnArrived";
        Lumo2SpringPosition? called = null;
        sp.onFinished = s => called = s;
        // A later Begin forgets the callback: callers set it after starting the spring.
        Lumo2SpringPosition.Begin(mover, new Vector3(0, 40, 0), 13f);
        Assert.Null(sp.onFinished);
        sp.onFinished = s => called = s;

        // The cap of 600 frames makes a spring that never arrives fail the assertion below instead
        // of hanging the run.
        for (var i = 0; i < 600 && sp.Enabled; i++)
            host.RunFrame();

        Assert.False(sp.Enabled);
        Assert.Same(sp, called);
        // Receiver and message name were not set again after the second Begin, so this also shows
        // that they survive it, unlike onFinished.
        Assert.Same(sp, heard.Spring);
        Assert.Equal(new Vector3(0, 40, 0), mover.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void A_local_spring_moves_the_local_position_while_the_parent_moves_and_a_world_one_the_world_position(bool world, float parentStep)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        // The offset keeps the two spaces apart: local (30, 0) lies at world (10, 100), so a
        // spring working in the wrong space ends elsewhere.
        parent.Transform.LocalPosition = new Vector3(-20, 100, 0);
        var mover = new SceneObject("mover");
        mover.Transform.SetParent(parent.Transform, false);
        var sp = Lumo2SpringPosition.Begin(mover, new Vector3(30, 0, 0), 13f);
        sp.worldSpace = world;
        sp.ignoreTimeScale = true;

        for (var i = 0; i < 600 && sp.Enabled; i++)
        {
            // In the local case the parent climbs one unit per frame, which must not disturb the
            // local target; in the world case it stands still.
            parent.Transform.LocalPosition += new Vector3(0, parentStep, 0);
            host.RunFrame();
        }

        Assert.False(sp.Enabled);
        Assert.Equal(new Vector3(30, 0, 0), world ? mover.Transform.Position : mover.Transform.LocalPosition);
    }

    public sealed class ArrivalHeard : Behaviour
    {
        public Lumo2SpringPosition? Spring { get; private set; }

        /// <summary>
        /// Found by the name in callWhenFinished and given the spring as its argument, so name and
        /// parameter must both keep matching.
        /// </summary>
        private void OnArrived(Lumo2SpringPosition sp) => Spring = sp;
    }
}
