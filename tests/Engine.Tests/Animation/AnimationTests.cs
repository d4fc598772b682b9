/*
 * Checks keyframe curves, the Animation component that plays clips on the host's frame clock, and
 * the events a clip fires. Most playback tests take a small hierarchy from Slider, run a number of
 * frames and compare the target's position with the value the curve has at that time. The default
 * host steps 60 frames a second here, so 30 frames are half of the one-second clip; the event
 * tests use a step of 0.1 s instead. Other tests cover the setters that write curve values into
 * members and the targets a clip refuses.
 */
using System.Numerics;

namespace Kvw.Engine.Tests.Animation;

public class AnimationTests
{
    /// <summary>
    /// A curve target with one member of each kind the setters must reach: a field with float
    /// parts, a plain float field and a property.
    /// </summary>
    public sealed class Tint : Component
    {
        public Color color = Color.White;

        public float weight;

        /// <summary>
        /// The setter is private, yet a curve bound to this property must still write it.
        /// </summary>
        public float Alpha { get; private set; } = 1f;
    }

    /// <summary>
    /// Between 0 and 1 the value runs from 2 to 4, so 0.5 gives 3. The key at 1 is constant, so 1.5
    /// still gives 4 and the value jumps to 8 only at 2. Times outside the keys take the nearest
    /// end: -1 gives 2 and 9 gives 10.
    /// </summary>
    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 3f)]
    [InlineData(1f, 4f)]
    [InlineData(1.5f, 4f)]
    [InlineData(2f, 8f)]
    [InlineData(2.5f, 9f)]
    [InlineData(9f, 10f)]
    public void Curves_interpolate_linearly_hold_constant_keys_and_jump_at_doubled_keys(float time, float expected)
    {
        // The keys are given out of order on purpose: the curve has to sort them by time before it
        // can evaluate.
        var curve = new AnimationCurve(
            new Keyframe(2f, 8f),
            new Keyframe(0f, 2f),
            new Keyframe(1f, 4f, CurveInterpolation.Constant),
            new Keyframe(3f, 10f));
        // The length is the time of the last key, 3, and not the number of keys, which is 4.
        Assert.Equal(3f, curve.Length);
        Assert.Equal(expected, curve.Evaluate(time), 4);
        // Two keys at time 1 make a jump: the value climbs towards 1 before it, and at exactly 1
        // the later key's 5 wins.
        var jump = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(1, 5), new Keyframe(2, 5));
        Assert.Equal(5f, jump.Evaluate(1f));
        Assert.Equal(0.5f, jump.Evaluate(0.5f));
    }

    /// <summary>
    /// Builds root/a/b with a clip that moves b from x 0 to 10 in one second, so x is ten times the
    /// clip time. Automatic play is turned off before the clip is set, so a test starts playback
    /// itself. It needs a live host, as it makes scene objects.
    /// </summary>
    private static (Kvw.Engine.Animation Anim, Transform Target) Slider(WrapMode mode)
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform, false);
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform, false);
        var clip = new AnimationClip("slide") { WrapMode = mode };
        clip.SetCurve("a/b", typeof(Transform), "LocalPosition.x", AnimationCurve.Linear(0, 0, 1, 10));
        var anim = root.AddComponent<Kvw.Engine.Animation>();
        anim.PlayAutomatically = false;
        anim.Clip = clip;
        return (anim, b.Transform);
    }

    /// <summary>
    /// At 60 frames a second, 90 frames are 1.5 s: Loop wraps to 0.5 and PingPong is halfway back,
    /// both x 5, while ClampForever holds 10. After 108 frames, 1.8 s, PingPong is at 2 - 1.8 =
    /// 0.2, so x is 2. Normalized time keeps counting past 1 while playing, but a clip that ended
    /// is rewound to 0 with its last pose left standing.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 30, 5f, true, 0.5f)]
    [InlineData(WrapMode.Once, 60, 10f, false, 0f)]
    [InlineData(WrapMode.Default, 90, 10f, false, 0f)]
    [InlineData(WrapMode.Loop, 90, 5f, true, 1.5f)]
    [InlineData(WrapMode.PingPong, 90, 5f, true, 1.5f)]
    [InlineData(WrapMode.PingPong, 108, 2f, true, 1.8f)]
    [InlineData(WrapMode.ClampForever, 90, 10f, true, 1.5f)]
    public void A_playing_clip_moves_its_target_on_the_frame_clock_by_its_wrap_mode(WrapMode mode, int frames, float x, bool playing, float normalized)
    {
        using var host = new HeadlessHost();
        var (anim, target) = Slider(mode);
        Assert.True(anim.Play("slide"));
        host.RunFrames(frames);
        Assert.Equal(x, target.LocalPosition.X, 3);
        Assert.Equal(playing, anim.IsPlaying);
        Assert.Equal(playing, anim.IsPlayingClip("slide"));
        Assert.Equal(normalized, anim["slide"]!.NormalizedTime, 3);
        Assert.Equal(1f, anim["slide"]!.Length);
    }

    [Fact]
    public void Speed_time_and_the_unscaled_clock_drive_a_state_and_a_disabled_component_holds_until_sampled()
    {
        using var host = new HeadlessHost();
        var (anim, target) = Slider(WrapMode.ClampForever);
        var state = anim["slide"]!;
        anim.Play();
        state.Speed = 2f;
        // 15 frames are 0.25 s, doubled by the speed to 0.5 s of clip time, hence x 5.
        host.RunFrames(15);
        Assert.Equal(5f, target.LocalPosition.X, 3);

        // With the scale at 0 the scaled clock stands still, so the pose must not move until the
        // component changes to the unscaled clock. From there 6 frames at speed 1 add 0.1 s, from
        // x 5 to 6.
        Time.Scale = 0f;
        host.RunFrames(15);
        Assert.Equal(5f, target.LocalPosition.X, 3);
        anim.UseUnscaledTime = true;
        state.Speed = 1f;
        host.RunFrames(6);
        Assert.Equal(6f, target.LocalPosition.X, 3);
        // The scale goes back to 1 so that the hold checked next comes from the disabled component
        // and not from a stopped clock.
        Time.Scale = 1f;

        anim.Enabled = false;
        host.RunFrames(30);
        Assert.Equal(6f, target.LocalPosition.X, 3);
        // Disabling pauses without stopping: the state still counts as playing and keeps its time.
        Assert.True(anim.IsPlaying);
        state.NormalizedTime = 0.25f;
        // Setting the time alone moves nothing; Sample writes the pose at once, even while the
        // component is disabled.
        anim.Sample();
        Assert.Equal(2.5f, target.LocalPosition.X, 3);

        // Stop rewinds and leaves the pose; playing again starts from the beginning.
        anim.Stop();
        Assert.False(anim.IsPlaying);
        Assert.Equal(0f, state.Time);
        Assert.Equal(2.5f, target.LocalPosition.X, 3);
    }

    [Fact]
    public void Play_stops_the_other_states_and_a_playing_state_goes_on_without_rewinding()
    {
        using var host = new HeadlessHost();
        var (anim, target) = Slider(WrapMode.ClampForever);
        var fade = new AnimationClip("fade");
        fade.SetCurve("a/b", typeof(Tint), "color.a", AnimationCurve.Linear(0, 1, 1, 0));
        var spins = new List<float>();
        // This curve goes to a callback instead of a member, which lets the test count how often
        // the clip is applied.
        fade.SetCurve("a", (o, v) => spins.Add(v), AnimationCurve.Constant(7));
        // No such child exists: the binding has to be passed over without stopping the clip's
        // other curves.
        fade.SetCurve("missing/child", typeof(Transform), "LocalScale.Y", AnimationCurve.Constant(3));
        var tint = target.Owner.AddComponent<Tint>();
        anim.AddClip(fade, "fade");

        anim.Play("slide");
        host.RunFrames(30);
        // The clip is already playing, so this call must not rewind it: 30 + 6 frames make 0.6 s
        // and x 6. A rewind would give x 1.
        anim.Play("slide");
        host.RunFrames(6);
        Assert.Equal(6f, target.LocalPosition.X, 3);

        Assert.True(anim.Play("fade"));
        Assert.False(anim.IsPlayingClip("slide"));
        // The state that was stopped is rewound, but its target stays at x 6, as the new clip has
        // no curve for the position.
        Assert.Equal(0f, anim["slide"]!.Time);
        host.RunFrames(15);
        // After 15 frames, 0.25 s, the fade from 1 to 0 is at 0.75, and red stays 1 because only
        // the alpha part is written.
        Assert.Equal(0.75f, tint.color.a, 3);
        Assert.Equal(1f, tint.color.r);
        Assert.Equal(6f, target.LocalPosition.X, 3);
        // One call for each of the 15 frames: Play itself does not apply the clip.
        Assert.Equal(15, spins.Count);
        Assert.All(spins, v => Assert.Equal(7f, v));
        Assert.False(anim.Play("nothing"));
    }

    [Fact]
    public void A_queued_clip_plays_from_its_start_when_the_playing_one_ends_and_at_once_when_none_plays()
    {
        using var host = new HeadlessHost();
        var (anim, target) = Slider(WrapMode.Once);
        var back = new AnimationClip("back") { WrapMode = WrapMode.Once };
        back.SetCurve("a/b", typeof(Transform), "LocalPosition.x", AnimationCurve.Linear(0, 10, 0.5f, 0));
        anim.AddClip(back, "back");
        var again = new AnimationClip("again") { WrapMode = WrapMode.Once };
        again.SetCurve("a/b", typeof(Transform), "LocalPosition.y", AnimationCurve.Linear(0, 0, 0.5f, 4));
        anim.AddClip(again, "again");

        anim.Play("slide");
        host.RunFrames(30);
        // A leftover time on the waiting state: if it were kept, "back" would start at x 5 instead
        // of the 10 checked below.
        anim["back"]!.Time = 0.25f;
        Assert.True(anim.PlayQueued("back"));
        Assert.True(anim.PlayQueued("again"));
        Assert.False(anim.PlayQueued("nothing"));
        Assert.True(anim.IsPlayingClip("slide"));
        Assert.Equal(["back", "again"], anim.Queued);

        // "slide" ends at frame 60; "back" starts from its own start in that frame.
        host.RunFrames(30);
        Assert.True(anim.IsPlayingClip("back"));
        Assert.Equal(10f, target.LocalPosition.X, 3);
        host.RunFrames(15);
        // "back" falls from 10 to 0 in 0.5 s, so 15 frames bring it to 5 and 15 more end it and
        // let "again" start.
        Assert.Equal(5f, target.LocalPosition.X, 3);
        host.RunFrames(15);
        Assert.True(anim.IsPlayingClip("again"));
        Assert.Empty(anim.Queued);
        host.RunFrames(30);
        Assert.False(anim.IsPlaying);
        Assert.Equal(4f, target.LocalPosition.Y, 3);

        // Stopped, the queue is dropped; queued with nothing playing, a clip plays at once.
        anim.Play("slide");
        anim.PlayQueued("back");
        anim.Stop();
        Assert.Empty(anim.Queued);
        Assert.True(anim.PlayQueued("again"));
        Assert.True(anim.IsPlayingClip("again"));
    }

    // The setter a program compiled ahead of time uses in place of the emitted one: each member form.
    [Theory]
    [InlineData("Alpha")]
    [InlineData("weight")]
    [InlineData("color.a")]
    [InlineData("color.G")]
    public void The_setter_made_without_emitted_code_writes_the_member_the_emitted_one_writes(string member)
    {
        // Two separate components, so that each setter writes its own and neither can hide a
        // failure of the other.
        var emitted = new SceneObject("e").AddComponent<Tint>();
        var reflected = new SceneObject("r").AddComponent<Tint>();
        var clip = new AnimationClip("c");
        clip.SetCurve("", typeof(Tint), member, AnimationCurve.Constant(0.25f));
        clip.Bindings[0].MemberSetter!(emitted, 0.25f);
        AnimationClip.Reflected(typeof(Tint), member)(reflected, 0.25f);
        Assert.Equal((emitted.color, emitted.weight, emitted.Alpha), (reflected.color, reflected.weight, reflected.Alpha));
        // Equal results would also come from two setters that do nothing. The value 0.25 differs
        // from the starting value of every member tried, so something must have changed.
        Assert.NotEqual((Color.White, 0f, 1f), (reflected.color, reflected.weight, reflected.Alpha));
        var position = new SceneObject("p").Transform;
        AnimationClip.Reflected(typeof(Transform), "LocalPosition.y")(position, 3f);
        Assert.Equal(new Vector3(0f, 3f, 0f), position.LocalPosition);
        // A whole vector is no float: the path has to name one of its parts.
        Assert.Throws<ArgumentException>(() => AnimationClip.Reflected(typeof(Transform), "LocalPosition"));
    }

    [Fact]
    public void Bad_curve_targets_are_refused_when_the_clip_is_built()
    {
        var clip = new AnimationClip("bad");
        var line = AnimationCurve.Linear(0, 0, 1, 1);
        // Refused in turn: a member that does not exist, a vector without a part, a part the
        // vector lacks, and a type that is no component. The last line refuses a key whose time is
        // not a number, which could not be put in order.
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", typeof(Transform), "Nothing", line));
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", typeof(Transform), "LocalPosition", line));
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", typeof(Transform), "Position.Q", line));
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", typeof(string), "Length", line));
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(float.NaN, 0)));
    }

    [Fact]
    public void An_animation_plays_its_default_clip_when_enabled_and_a_copy_has_states_of_its_own()
    {
        using var host = new HeadlessHost();
        var (anim, target) = Slider(WrapMode.Once);
        anim.PlayAutomatically = true;
        // Automatic play happens on enabling, and the component was already enabled with it turned
        // off, so the object is switched off and on again.
        anim.Owner.SetActive(false);
        anim.Owner.SetActive(true);
        Assert.True(anim.IsPlaying);

        // Copied before any frame has run, so the copy's own child still stands at x 0.
        var copy = SceneObject.Instantiate(anim.Owner).GetComponent<Kvw.Engine.Animation>()!;
        copy.Stop();
        Assert.True(anim.IsPlaying);
        // A shared state would let stopping or seeking the copy move the first animation too.
        Assert.NotSame(anim["slide"], copy["slide"]);
        host.RunFrames(30);
        Assert.Equal(5f, target.LocalPosition.X, 3);
        var copyTarget = copy.Transform.Find("a/b")!;
        // The first animation ran 30 frames and moved only its own child; the copy, once played,
        // starts from 0 and reaches x 1 in 6 frames.
        Assert.Equal(0f, copyTarget.LocalPosition.X);
        copy.Play();
        host.RunFrames(6);
        Assert.Equal(1f, copyTarget.LocalPosition.X, 3);
    }
}

/// <summary>
/// Checks that a playing clip calls methods by name on the object that holds the animation, in time
/// order and again on each loop, passing the event's string or the event itself.
/// </summary>
public class AnimationEventTests
{
    /// <summary>
    /// One method for each form an event can call: with its string, with the event, and without
    /// arguments.
    /// </summary>
    public sealed class Listener : Behaviour
    {
        public List<string> Heard { get; } = [];

        public void Said(string text) => Heard.Add("said " + text);

        public void Ended(AnimationEvent e) => Heard.Add("ended " + e.functionName + " " + e.time);

        public void Tick() => Heard.Add("tick");
    }

    /// <summary>
    /// With 0.1 s a frame, 15 frames pass the end of the one-second clip and fire its events once.
    /// 25 frames are 2.5 s, two full loops and half of a third, so the third ends at "middle".
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 15, "said start|tick|said middle|ended Ended 1")]
    [InlineData(WrapMode.Loop, 25, "said start|tick|said middle|ended Ended 1|said start|tick|said middle|ended Ended 1|said start|tick|said middle")]
    public void Events_call_their_function_on_the_animation_object_once_per_pass_with_a_string_or_the_event(WrapMode mode, int frames, string expected)
    {
        using var host = new HeadlessHost(step: 0.1);
        var o = new SceneObject("o");
        var listener = o.AddComponent<Listener>();
        // The clip has no curves, so its length is set by hand.
        var clip = new AnimationClip("c") { WrapMode = mode, Length = 1f };
        // Added out of time order, while the expected text has them sorted by time.
        clip.AddEvent(new AnimationEvent(1f, "Ended"));
        clip.AddEvent(new AnimationEvent(0.5f, "Said", "middle"));
        clip.AddEvent(new AnimationEvent(0f, "Said", "start"));
        clip.AddEvent(new AnimationEvent(0.25f, "Tick"));
        // The listener has no such method: the event is passed over and the later ones still fire.
        clip.AddEvent(new AnimationEvent(0.3f, "Nobody"));
        var anim = o.AddComponent<Kvw.Engine.Animation>();
        anim.PlayAutomatically = false;
        anim.Clip = clip;
        anim.Play();

        host.RunFrames(frames);

        Assert.Equal(expected.Split('|'), listener.Heard);
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.AddEvent(new AnimationEvent(-1f, "Said")));
    }
}
