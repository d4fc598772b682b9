/*
 * Checks how many fixed steps a frame runs before its update, using a behaviour that journals both
 * calls with the frame number.
 */
namespace Kvw.Engine.Tests.Frame;

public class FixedStepTests
{
    private sealed class Stepper : Behaviour
    {
        public List<string> Journal { get; } = [];

        protected internal override void OnFixedUpdate() => Journal.Add("fixed " + Time.FrameCount);

        protected internal override void OnUpdate() => Journal.Add("update " + Time.FrameCount);
    }

    [Fact]
    public void Fixed_steps_follow_the_game_time_and_run_before_the_update()
    {
        using var host = new HeadlessHost(step: 0.03);
        var s = new SceneObject("s").AddComponent<Stepper>();
        host.RunFrames(4);
        // 0.03 s frames over 0.02 s steps: the game time 0.03, 0.06, 0.09, 0.12 reaches 1, 3, 4, 6 steps.
        Assert.Equal(["fixed 1", "update 1", "fixed 2", "fixed 2", "update 2", "fixed 3", "update 3", "fixed 4", "fixed 4", "update 4"], s.Journal);

        s.Journal.Clear();
        // At scale 0 the game time stands still, so frames still update but reach no further fixed
        // step.
        host.Clock.Scale = 0;
        host.RunFrames(2);
        Assert.Equal(["update 5", "update 6"], s.Journal);

        s.Journal.Clear();
        host.Clock.Scale = 1;
        s.Enabled = false;
        host.RunFrame();
        Assert.Empty(s.Journal);
    }

    [Fact]
    public void A_frame_never_runs_more_than_a_third_of_a_second_of_fixed_steps()
    {
        using var host = new HeadlessHost(step: 5.0);
        var s = new SceneObject("s").AddComponent<Stepper>();
        // The remainder carries over, hence the range: 0.333 s holds 16 steps, and after two
        // frames 0.667 s holds 33, which leaves 17 for the second.
        host.RunFrames(2);
        // Each 5 s frame is cut to 1/3 s of game time: 16 steps of 0.02 s, and never thousands.
        Assert.InRange(s.Journal.Count(e => e == "fixed 2"), 16, 17);
    }
}
