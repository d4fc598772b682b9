/*
 * Drives Lumo2ActiveAnimation over a one-second clip in a headless host and checks where the
 * object stands, which components are enabled and how often the finished message arrives. A test
 * builds a Rig, starts a play through Rig.Play, advances the host by frames of 0.1 s and reads X,
 * where one frame is worth one unit. Rig.Play also points the finished message at a
 * FinishedCounter, so Count tells how many plays have ended. The Rig owns the host and has to be
 * disposed after the test.
 */
using Kvw.Engine;
using Kvw.Uikit;
using Kvw.Uikit.Lumo2AnimationOrTween;

namespace Kvw.Game.Tests.uikit.motion;

public class ActiveAnimationTests
{
    /// <summary>A one-second clip "slide" moving the object from x 0 to 10, on 100 ms frames.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Host = new HeadlessHost(step: 0.1);
            Go = new SceneObject("panel");
            Anim = Go.AddComponent<Animation>();
            // With automatic play off, X stays at 0 until a test asks for a play.
            Anim.PlayAutomatically = false;
            var clip = new AnimationClip("slide");
            clip.SetCurve("", typeof(Transform), "LocalPosition.x", AnimationCurve.Linear(0, 0, 1, 10));
            Anim.AddClip(clip, "slide");
            Anim.Clip = clip;
            Receiver = new SceneObject("receiver").AddComponent<FinishedCounter>();
        }

        public HeadlessHost Host { get; }

        public SceneObject Go { get; }

        public Animation Anim { get; }

        public FinishedCounter Receiver { get; }

        public float X => Go.Transform.LocalPosition.X;

        public Lumo2ActiveAnimation? Play(Direction direction, DisableCondition disable = DisableCondition.DoNotDisable, EnableCondition enable = EnableCondition.DoNothing)
        {
            var active = Lumo2ActiveAnimation.Play(Anim, "slide", direction, enable, disable);
            // Play returns null when it refuses to start, and then there is no component to attach
            // the receiver to.
            if (active != null)
            {
                active.eventReceiver = Receiver.Owner;
                active.callWhenFinished = "Finished";
            }
            return active;
        }

        public void Dispose() => Host.Dispose();
    }

    public class FinishedCounter : Behaviour
    {
        public int Count { get; private set; }

        /// <summary>
        /// Reached only through the name "Finished" given to callWhenFinished, so a rename must
        /// change both places or Count stays 0.
        /// </summary>
        private void Finished(Lumo2ActiveAnimation anim) => Count++;
    }

    [Fact]
    public void Toggle_plays_forward_then_back_in_real_time_with_one_finished_notice_per_play()
    {
        using var rig = new Rig();
        var active = rig.Play(Direction.Toggle)!;
        // Scaled time stands still from here on, so the four units gained in four frames can only
        // come from real time.
        rig.Host.Clock.Scale = 0;
        rig.Host.RunFrames(4);
        Assert.Equal(4f, rig.X, 3);
        Assert.False(rig.Anim.Enabled);
        rig.Host.RunFrames(20);
        Assert.Equal(10f, rig.X, 3);
        Assert.False(active.Enabled);
        Assert.Equal(1, rig.Receiver.Count);

        rig.Play(Direction.Toggle);
        rig.Host.RunFrames(3);
        // The first play ended at 10, so the toggle now runs backwards: 10 minus three frames of
        // one unit is 7.
        Assert.Equal(7f, rig.X, 3);
        rig.Host.RunFrames(20);
        Assert.Equal(0f, rig.X, 3);
        Assert.Equal(2, rig.Receiver.Count);
    }

    [Fact]
    public void Forward_at_the_end_restarts_from_0_and_reverse_at_0_starts_from_the_end()
    {
        using var rig = new Rig();
        rig.Play(Direction.Reverse);
        // The jump to the end happens inside Play, before a frame has run.
        Assert.Equal(10f, rig.X, 3);
        rig.Host.RunFrames(15);
        Assert.Equal(0f, rig.X, 3);

        rig.Play(Direction.Forward);
        rig.Host.RunFrames(15);
        Assert.Equal(10f, rig.X, 3);
        rig.Play(Direction.Forward);
        Assert.Equal(0f, rig.X, 3);
    }

    [Fact]
    public void DisableAfterReverse_deactivates_the_object_after_a_reverse_play_only()
    {
        using var rig = new Rig();
        rig.Play(Direction.Forward, DisableCondition.DisableAfterReverse);
        rig.Host.RunFrames(15);
        Assert.True(rig.Go.ActiveSelf);

        rig.Play(Direction.Reverse, DisableCondition.DisableAfterReverse);
        // Five frames are 0.5 s, half of the clip, so the object must still be active; ten more
        // pass the end and deactivate it.
        rig.Host.RunFrames(5);
        Assert.True(rig.Go.ActiveSelf);
        rig.Host.RunFrames(10);
        Assert.False(rig.Go.ActiveSelf);
        Assert.Equal(2, rig.Receiver.Count);
    }

    [Fact]
    public void An_inactive_object_plays_only_when_asked_to_enable_first()
    {
        using var rig = new Rig();
        rig.Go.SetActive(false);

        Assert.Null(rig.Play(Direction.Forward));
        // A refused play must leave no component behind on the object.
        Assert.Null(rig.Go.GetComponent<Lumo2ActiveAnimation>());
        rig.Host.RunFrames(15);
        Assert.Equal(0f, rig.X);

        Assert.NotNull(rig.Play(Direction.Forward, enable: EnableCondition.EnableThenPlay));
        Assert.True(rig.Go.ActiveInHierarchy);
        rig.Host.RunFrames(15);
        Assert.Equal(10f, rig.X, 3);
        Assert.Null(Lumo2ActiveAnimation.Play(null, Direction.Forward));
    }

    [Fact]
    public void A_frame_without_a_whole_millisecond_is_skipped_and_reset_puts_the_clip_at_the_start_of_its_direction()
    {
        using var rig = new Rig();
        var active = rig.Play(Direction.Forward)!;
        rig.Host.RunFrames(3);
        // 0.3 ms rounds to 0 ms, so the clip time stays at the 0.3 s reached by the three full
        // frames.
        rig.Host.Clock.Step = 0.0003;
        rig.Host.RunFrame();
        Assert.Equal(3f, rig.X, 3);
        Assert.Equal(0.3f, rig.Anim["slide"]!.Time, 4);

        active.Reset();
        Assert.Equal(0f, rig.Anim["slide"]!.Time);
        rig.Play(Direction.Reverse);
        // The reference from the first play is used again: the second play runs on the same
        // component, whose reset now goes to the clip's end at 1 s.
        active.Reset();
        Assert.Equal(1f, rig.Anim["slide"]!.Time);
    }
}
