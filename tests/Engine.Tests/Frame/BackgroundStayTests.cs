/*
 * Checks what HeadlessHost.StayInBackground does to the clock and to behaviours: the span is added
 * to scaled and unscaled time, no frame is counted, and the pause and focus messages arrive in a
 * fixed order.
 */
namespace Kvw.Engine.Tests.Frame;

public class BackgroundStayTests
{
    private sealed class Listener : Behaviour
    {
        public List<string> Heard { get; } = [];

        protected internal override void OnApplicationPause(bool paused) => Heard.Add("pause " + paused + " at " + Time.FrameCount);

        protected internal override void OnApplicationFocus(bool focused) => Heard.Add("focus " + focused);
    }

    [Fact]
    public void A_stay_moves_both_times_by_the_whole_span_without_a_frame()
    {
        using var host = new HeadlessHost(step: 0.25);
        var listener = new SceneObject("listener").AddComponent<Listener>();
        host.RunFrames(2);
        host.StayInBackground(TimeSpan.FromMinutes(31));

        Assert.Equal(2, host.Clock.FrameCount);
        // Two frames of 0.25 s give 0.5, and 31 minutes are 1860 s.
        Assert.Equal(0.5 + 1860, host.Clock.UnscaledElapsed, 9);
        Assert.Equal(0.5 + 1860, host.Clock.Elapsed, 9);
        Assert.Equal(["pause True at 2", "focus False", "focus True", "pause False at 2"], listener.Heard);

        host.RunFrame();
        // The stay is not part of the next frame's delta, which is the plain step.
        Assert.Equal(0.25f, Time.DeltaTime);
        Assert.Equal(1860.75, host.Clock.Elapsed, 9);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.StayInBackground(TimeSpan.FromSeconds(-1)));
    }
}
