/*
 * Checks the tweener's factor arithmetic and life cycle by running a FactorProbe component inside
 * a headless host. The tests build a host first, then a probe through Probe, and then either
 * sample a factor directly or advance the host frame by frame and read tweenFactor, direction,
 * Enabled and the recorded Last and Finished. The frame-driven tests use steps of 0.1 s, so a
 * probe left at its default rate moves 0.1 a frame and its expected factor can be counted in
 * frames.
 */
using Kvw.Engine;
using Kvw.Uikit;
using Kvw.Uikit.Lumo2AnimationOrTween;
using Method = Kvw.Uikit.Lumo2UITweener.Method;
using Style = Kvw.Uikit.Lumo2UITweener.Style;

namespace Kvw.Game.Tests.uikit.tween;

public class TweenerTests
{
    /// <summary>A probe on a fresh object of a host with 100 ms frames; the object's start time is a frame in.</summary>
    private static FactorProbe Probe(HeadlessHost host, Action<FactorProbe>? set = null)
    {
        var go = new SceneObject("tweened");
        // The object stays inactive while the component is added and set, so the tween is first
        // activated with its final fields; a delay or duration set after activation could come too
        // late for its start.
        go.SetActive(false);
        var probe = go.AddComponent<FactorProbe>();
        set?.Invoke(probe);
        go.SetActive(true);
        return probe;
    }

    /// <summary>
    /// Rows without steeper curves follow sines: EaseIn at 0.5 is 1 - sin(45°) = 0.29289, and
    /// EaseInOut at 0.25 is 0.25 - 1/(2π) = 0.090845. Steeper rows are parabolas of the raw factor:
    /// EaseIn gives 0.5² = 0.25 and EaseOut 1 - 0.5² = 0.75. BounceIn has a row in each of its four
    /// arcs, the first being 7.5625 × 0.25² = 0.47265625, and BounceOut mirrors it: 1 - 0.47265625
    /// at 0.75. The 1.5 row shows the clamp to 1.
    /// </summary>
    [Theory]
    [InlineData(Method.Linear, false, 0.3f, 0.3f)]
    [InlineData(Method.Linear, false, 1.5f, 1f)]
    [InlineData(Method.EaseIn, false, 0.5f, 0.29289f)]
    [InlineData(Method.EaseOut, false, 0.5f, 0.70711f)]
    [InlineData(Method.EaseInOut, false, 0.25f, 0.090845f)]
    [InlineData(Method.EaseIn, true, 0.5f, 0.25f)]
    [InlineData(Method.EaseOut, true, 0.5f, 0.75f)]
    [InlineData(Method.EaseInOut, true, 0.5f, 0.5f)]
    [InlineData(Method.EaseInOut, true, 0.25f, 0.125f)]
    [InlineData(Method.EaseInOut, true, 0f, 0f)]
    [InlineData(Method.BounceIn, false, 0f, 0f)]
    [InlineData(Method.BounceIn, false, 0.25f, 0.47265625f)]
    [InlineData(Method.BounceIn, false, 0.5f, 0.765625f)]
    [InlineData(Method.BounceIn, false, 0.8f, 0.93998f)]
    [InlineData(Method.BounceIn, false, 0.95f, 0.98452f)]
    [InlineData(Method.BounceIn, false, 1f, 1f)]
    [InlineData(Method.BounceOut, false, 0.75f, 0.52734375f)]
    public void Easings_shape_the_clamped_factor(Method method, bool steeper, float factor, float expected)
    {
        using var host = new HeadlessHost();
        var probe = Probe(host, p =>
        {
            p.method = method;
            p.steeperCurves = steeper;
        });
        probe.Sample(factor, false);
        Assert.Equal(expected, probe.Last, 4);
    }

    /// <summary>
    /// A duration of 0 gives the finite rate of 1000 per second instead of a division by zero, so
    /// one 0.1 s frame overshoots by far and the factor is cut back to exactly 1.
    /// </summary>
    [Fact]
    public void A_placed_tween_of_no_duration_reaches_its_end_in_the_first_frame_with_real_time_in_it()
    {
        using var host = new HeadlessHost(step: 0.1);
        var probe = Probe(host, p => p.duration = 0f);
        Assert.Equal(1000f, probe.amountPerDelta);
        host.RunFrame();
        Assert.Equal(1f, probe.tweenFactor);
        Assert.Equal(1, probe.Finished);
        Assert.False(probe.Enabled);
    }

    [Fact]
    public void Changing_the_duration_of_a_tween_playing_back_plays_it_forward()
    {
        using var host = new HeadlessHost(step: 0.1);
        var probe = Probe(host);
        host.RunFrames(5);
        probe.Play(false);
        host.RunFrame();
        Assert.Equal(0.4f, probe.tweenFactor, 4);
        Assert.Equal(Direction.Reverse, probe.direction);

        // The new duration yields a positive rate of 1 / 0.5 = 2 per second, which drops the
        // reverse sign: the next 0.1 s adds 0.2 to 0.4.
        probe.duration = 0.5f;
        host.RunFrame();
        Assert.Equal(0.6f, probe.tweenFactor, 4);
        Assert.Equal(Direction.Forward, probe.direction);
    }

    [Fact]
    public void Ping_pong_turns_at_both_ends_and_a_reversed_loop_is_not_wrapped()
    {
        using var host = new HeadlessHost(step: 0.1);
        var pingPong = Probe(host, p => p.style = Style.PingPong);
        var loop = Probe(host, p => p.style = Style.Loop);
        loop.Play(false);

        // Thirteen steps take the ping-pong factor to 1.3, which folds back to 0.7. The reversed
        // loop runs on down to -1.3, and only the sampled value is clamped to 0.
        host.RunFrames(13);
        Assert.Equal(0.7f, pingPong.tweenFactor, 4);
        Assert.Equal(Direction.Reverse, pingPong.direction);
        Assert.Equal(-1.3f, loop.tweenFactor, 4);
        Assert.Equal(0f, loop.Last);
        // Nine steps down from 0.7 reach -0.2, which folds up to 0.2 and turns the direction
        // forward again.
        host.RunFrames(9);
        Assert.Equal(0.2f, pingPong.tweenFactor, 4);
        Assert.Equal(Direction.Forward, pingPong.direction);
        Assert.True(pingPong.Enabled && loop.Enabled);
        Assert.Equal(0, pingPong.Finished + loop.Finished);
    }

    [Fact]
    public void The_delay_holds_the_factor_from_each_enabling_and_scaled_tweens_stop_with_the_time_scale()
    {
        using var host = new HeadlessHost(step: 0.1);
        var delayed = Probe(host, p => p.delay = 0.25f);
        var scaled = Probe(host, p => p.ignoreTimeScale = false);
        // The delay counts from the first frame.
        host.RunFrames(3);
        Assert.Equal(0f, delayed.tweenFactor);
        host.RunFrame();
        Assert.Equal(0.1f, delayed.tweenFactor, 4);

        // Enabling again starts a new 0.25 s wait but keeps the factor. The next two frames are
        // held, and the three run later with the scale at 0 bring it from 0.1 to 0.4, because this
        // tween ignores the time scale.
        delayed.Enabled = false;
        delayed.Enabled = true;
        host.RunFrames(2);
        Assert.Equal(0.1f, delayed.tweenFactor, 4);

        var before = scaled.tweenFactor;
        host.Clock.Scale = 0;
        host.RunFrames(3);
        Assert.Equal(before, scaled.tweenFactor);
        Assert.Equal(0.4f, delayed.tweenFactor, 4);
    }

    [Fact]
    public void Finishing_notifies_once_and_a_callback_that_plays_back_keeps_the_tween_running()
    {
        using var host = new HeadlessHost(step: 0.1);
        var probe = Probe(host);
        var receiver = new SceneObject("receiver").AddComponent<Receiver>();
        probe.eventReceiver = receiver.Owner;
        probe.callWhenFinished = "Done";
        var calls = 0;
        // Only the first finish plays back, so the second one has nothing to keep the tween
        // enabled.
        probe.onFinished = t =>
        {
            if (calls++ == 0)
                t.Play(false);
        };

        // The end is reached in the tenth frame and the eleventh already plays back to 0.9, so
        // five more frames give 0.4.
        host.RunFrames(11);
        Assert.True(probe.Enabled);
        Assert.Equal(1, receiver.Heard);
        host.RunFrames(5);
        Assert.Equal(0.4f, probe.tweenFactor, 4);
        host.RunFrames(10);
        Assert.Equal(0f, probe.tweenFactor);
        Assert.False(probe.Enabled);
        Assert.Equal(2, calls);
        Assert.Equal(2, receiver.Heard);
    }

    [Fact]
    public void Toggle_reverses_a_moved_tween_and_reset_jumps_to_the_start_of_its_direction_without_enabling()
    {
        using var host = new HeadlessHost(step: 0.1);
        var probe = Probe(host);
        host.RunFrames(3);
        probe.Toggle();
        Assert.Equal(Direction.Reverse, probe.direction);
        probe.Enabled = false;

        // Reset follows the direction: a reversed tween starts from 1 and a forward one from 0.
        // The later Enabled comes from Play, not from Reset.
        probe.Reset();
        Assert.Equal(1f, probe.tweenFactor);
        Assert.Equal(1f, probe.Last);
        Assert.False(probe.Enabled);
        probe.Play(true);
        probe.Reset();
        Assert.Equal(0f, probe.Last);
        Assert.True(probe.Enabled);
    }

    [Fact]
    public void Begin_restarts_once_from_factor_0_keeping_the_shaping_fields_and_clearing_the_notices()
    {
        using var host = new HeadlessHost(step: 0.1);
        var probe = Probe(host, p =>
        {
            p.method = Method.EaseOut;
            p.delay = 0.5f;
            p.ignoreTimeScale = false;
            p.steeperCurves = true;
            p.tweenGroup = 4;
            p.style = Style.PingPong;
            p.callWhenFinished = "Done";
            p.onFinished = _ => { };
        });
        // Eight frames outlast the 0.5 s delay, so the factor has moved and the direction is then
        // reversed; Begin has real state to undo.
        host.RunFrames(8);
        probe.Play(false);

        var again = Lumo2UITweener.Begin<FactorProbe>(probe.Owner, 2f);

        Assert.Same(probe, again);
        Assert.Equal((Method.EaseOut, 0.5f, false, true, 4), (again.method, again.delay, again.ignoreTimeScale, again.steeperCurves, again.tweenGroup));
        // The rate is 1 / 2 s = 0.5 and positive, although the tween was playing back.
        Assert.Equal((Style.Once, 0f, Direction.Forward, 0.5f), (again.style, again.tweenFactor, again.direction, again.amountPerDelta));
        Assert.Null(again.callWhenFinished);
        Assert.Null(again.onFinished);
    }

    public class Receiver : Behaviour
    {
        public int Heard { get; private set; }

        /// <summary>
        /// Reached by its name through callWhenFinished, so renaming it means changing the "Done"
        /// string in the finishing test as well.
        /// </summary>
        private void Done(Lumo2UITweener tween) => Heard++;
    }
}
