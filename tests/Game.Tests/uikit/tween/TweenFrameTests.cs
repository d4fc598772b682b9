/*
 * Holds a thousand running tweens to zero allocated bytes over 20 frames, once 40 warm-up frames
 * have passed.
 */
namespace Kvw.Game.Tests.uikit.tween;

[Collection(VirtualScreenCollection.Name)]
public class TweenFrameTests
{
    [Fact]
    public void Frames_of_a_thousand_running_tweens_of_every_kind_allocate_nothing()
    {
        using var crowd = new TweenCrowd(1000);
        crowd.Host.RunFrames(40);

        var bytes = Allocations.Quietest(() => crowd.Host.RunFrames(20));

        Assert.Equal(0, bytes);
        // Shows that the tweens really were running.
        Assert.All(crowd.Tweens, t => Assert.True(t.Enabled && t.tweenFactor > 0f));
    }
}
