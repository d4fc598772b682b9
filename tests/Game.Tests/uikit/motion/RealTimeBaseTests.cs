/*
 * Checks how UpdateRealTimeDelta of Lumo2IgnoreTimeScale turns measured frame times into whole
 * milliseconds without losing the remainder. A RealTimeProbe calls it once per frame and stores
 * the results, and the tests compare that list with the steps they fed in. The steps come from the
 * host's own clock, or from a SteppedClock where time must run backwards.
 */
using Kvw.Engine;

namespace Kvw.Game.Tests.uikit.motion;

public class RealTimeBaseTests
{
    /// <summary>
    /// Rounding to integers avoids comparing float seconds such as 0.017 exactly.
    /// </summary>
    private static IEnumerable<int> Ms(List<float> deltas) => deltas.Select(d => (int)Math.Round(d * 1000));

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Frames_of_16_6_ms_hand_out_whole_milliseconds_that_add_up_to_the_real_time_whatever_the_time_scale(float scale)
    {
        using var host = new HeadlessHost(step: 0.0166);
        host.Clock.Scale = scale;
        var probe = new SceneObject("probe").AddComponent<RealTimeProbe>();
        host.RunFrames(300);

        // The remainder is carried: 16.6 gives 17 and leaves -0.4, then 16.2 gives 16 and leaves
        // 0.2, then 16.8 gives 17.
        Assert.Equal([17, 16, 17, 16, 17], Ms(probe.Deltas).Take(5));
        double sum = 0;
        for (var i = 0; i < probe.Deltas.Count; i++)
        {
            var d = probe.Deltas[i];
            Assert.Equal(Math.Round(d * 1000), d * 1000, 3);
            sum += d;
            // Rounding leaves at most half a millisecond outstanding after any frame; the extra
            // 0.00001 is room for float error.
            Assert.InRange(sum - ((i + 1) * 0.0166), -0.00051, 0.00051);
        }
    }

    [Fact]
    public void A_frame_under_half_a_millisecond_gives_nothing_and_carries_its_time_to_the_next()
    {
        using var host = new HeadlessHost(step: 0.010);
        var probe = new SceneObject("probe").AddComponent<RealTimeProbe>();
        host.RunFrame();
        host.Clock.Step = 0.0004;
        host.RunFrame();
        host.Clock.Step = 0.0103;
        host.RunFrame();

        // The 0.4 ms that gave 0 is added to the next 10.3 ms, and 10.7 rounds to 11.
        Assert.Equal([10, 0, 11], Ms(probe.Deltas));
        Assert.Equal(0.011f, probe.realTimeDelta, 6);
    }

    [Fact]
    public void A_clock_stepping_back_adds_nothing_and_the_next_step_forward_counts_from_where_it_went()
    {
        var clock = new SteppedClock();
        using var host = new HeadlessHost(realClock: true, wallClock: clock);
        var probe = new SceneObject("probe").AddComponent<RealTimeProbe>();
        clock.Move(0.020);
        host.RunFrame();
        clock.Move(-0.050);
        host.RunFrame();
        // The clock has read 20, then -30, and now -15 ms. The delta of 15 counts from -30,
        // although the clock is still behind its earlier 20.
        clock.Move(0.015);
        host.RunFrame();

        Assert.Equal([20, 0, 15], Ms(probe.Deltas));
    }

    [Fact]
    public void Enabling_again_restarts_the_measurement_so_the_time_spent_disabled_is_not_handed_out()
    {
        using var host = new HeadlessHost(step: 0.010);
        var probe = new SceneObject("probe").AddComponent<RealTimeProbe>();
        host.RunFrame();
        probe.Enabled = false;
        host.RunFrames(50);
        probe.Enabled = true;
        // The 50 disabled frames lasted 500 ms; without the restart this frame would hand out 510
        // instead of 10.
        host.RunFrame();

        Assert.Equal([10, 10], Ms(probe.Deltas));
    }
}
