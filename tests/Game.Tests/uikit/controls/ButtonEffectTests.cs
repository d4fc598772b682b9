/*
 * Tests the components that make a button react: tween and animation players, scale, offset and
 * rotation effects, key navigation, activation and message sending. Most tests send the button its
 * message directly with SendMessage, while the tests of real pointer and key input play short
 * scripts through an EventRig. Time moves only as frames are run, with a fixed step given to the
 * HeadlessHost, so a test can stop halfway through a tween or run past its end. FactorProbe stands
 * in for a real tween and shows whether it was started and in which direction.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.input;
using Kvw.Game.Tests.uikit.tween;
using Kvw.Uikit;
using Kvw.Uikit.Lumo2AnimationOrTween;

namespace Kvw.Game.Tests.uikit.controls;

/// <summary>
/// Tests here write Lumo2UICamera.selectedObject, which is static, so running in parallel with
/// other classes of this collection could mix up their selections.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public class ButtonEffectTests
{
    /// <summary>
    /// Turns a row's text into a message: "OnClick" is sent without an argument, "OnHover true"
    /// with a bool, and "OnActivate flag3" with a checkbox FLAG.
    /// </summary>
    private static void Send(SceneObject go, string message)
    {
        var space = message.IndexOf(' ');
        if (space < 0)
        {
            go.SendMessage(message);
            return;
        }
        var arg = message[(space + 1)..];
        var name = message[..space];
        // The flag number is the single character after "flag": '3' - '0' gives 3. Arguments of
        // other kinds are sent as a bool, which is false for anything but "true".
        if (arg.StartsWith("flag", StringComparison.Ordinal))
            go.SendMessage(name, (Lumo2UICheckbox.FLAG)(arg[4] - '0'));
        else
            go.SendMessage(name, arg == "true");
    }

    /// <summary>One row per message: for each of the fourteen triggers in order, '.' no play, 'F' forward, 'R' back.</summary>
    [Theory]
    [InlineData("OnHover true", ".F.F..........")]
    [InlineData("OnHover false", ".R..R.........")]
    [InlineData("OnPress true", "..F..F........")]
    [InlineData("OnPress false", "..R...R.......")]
    [InlineData("OnClick", "F.............")]
    [InlineData("OnDoubleClick", "..........F...")]
    [InlineData("OnSelect true", "...........FF.")]
    [InlineData("OnSelect false", "...........F.F")]
    [InlineData("OnActivate true", ".......FF.....")]
    [InlineData("OnActivate false", ".......R.R....")]
    [InlineData("OnActivate flag3", ".......FF.....")]
    [InlineData("OnActivate flag2", ".......R.R....")]
    public void Each_message_plays_the_triggers_it_answers_in_its_direction(string message, string expected)
    {
        using var host = new HeadlessHost(step: 0.1);
        // The position in the string is the numeric value of the trigger, so reordering the
        // Trigger enum would break the rows. For example, "OnHover true" plays triggers 1 and 3
        // forward and "OnHover false" plays 1 and 4 back. Trigger 11 plays forward on both select
        // messages.
        var seen = new char[14];
        for (var t = 0; t < 14; t++)
        {
            var go = new SceneObject("button");
            var probe = go.AddComponent<FactorProbe>();
            // The probe is switched off before the message is sent, so finding it enabled
            // afterwards means that the player started it. No tweenTarget is set, which makes the
            // player use its own object.
            probe.Enabled = false;
            var player = go.AddComponent<Lumo2UIButtonTween>();
            player.trigger = (Trigger)t;
            Send(go, message);
            seen[t] = !probe.Enabled ? '.' : probe.direction == Direction.Forward ? 'F' : 'R';
        }
        Assert.Equal(expected, new string(seen));
    }

    [Fact]
    public void The_animation_player_answers_the_same_triggers_and_plays_through_the_active_animation()
    {
        using var host = new HeadlessHost(step: 0.1);
        var go = new SceneObject("button");
        var panel = new SceneObject("panel");
        // The player has no target assigned. With the animation on a child object, the test also
        // shows that the player finds it there and stores it in target.
        panel.Transform.SetParent(go.Transform);
        var anim = panel.AddComponent<Animation>();
        // The clip must not start by itself, or the position would change without the player.
        anim.PlayAutomatically = false;
        var clip = new AnimationClip("open");
        // Over one second x moves from 0 to 10, so its value tells where in the clip the animation
        // is.
        clip.SetCurve("", typeof(Transform), "LocalPosition.x", AnimationCurve.Linear(0, 0, 1, 10));
        anim.AddClip(clip, "open");
        var player = go.AddComponent<Lumo2UIButtonPlayAnimation>();
        player.clipName = "open";
        player.trigger = Trigger.OnHoverFalse;
        player.clearSelection = true;
        Lumo2UICamera.selectedObject = go;
        var finished = 0;
        player.onFinished = _ => finished++;

        // The player waits for the end of a hover, so the start of one must not even create a
        // Lumo2ActiveAnimation.
        go.SendMessage("OnHover", true);
        Assert.Null(panel.GetComponent<Lumo2ActiveAnimation>());
        go.SendMessage("OnHover", false);
        Assert.Same(anim, player.target);
        Assert.Null(Lumo2UICamera.selectedObject);
        // This trigger plays the clip backward, so x jumps to the clip's end at once. Twelve
        // frames of 0.1 seconds then run past its length of one second and bring x back to 0.
        Assert.Equal(10f, panel.Transform.LocalPosition.X, 3);
        host.RunFrames(12);
        Assert.Equal(0f, panel.Transform.LocalPosition.X, 3);
        // One playthrough gives one notice, although the frames went on after the end.
        Assert.Equal(1, finished);

        // Nothing to play below: nothing happens.
        var bare = new SceneObject("bare").AddComponent<Lumo2UIButtonPlayAnimation>();
        bare.Owner.SendMessage("OnClick");
        Assert.Null(bare.target);
    }

    [Fact]
    public void A_reversing_player_plays_every_tween_of_its_group_backward_on_each_click_and_copies_its_notices()
    {
        using var host = new HeadlessHost(step: 0.1);
        var button = new SceneObject("button");
        var target = new SceneObject("target");
        var a = target.AddComponent<FactorProbe>();
        var b = target.AddComponent<FactorProbe>();
        var other = target.AddComponent<FactorProbe>();
        other.tweenGroup = 1;
        // Lets the tweens finish their own first run. Otherwise the one in group 1 would still be
        // enabled when the test checks that the player left it alone.
        host.RunFrames(12);
        var player = button.AddComponent<Lumo2UIButtonTween>();
        player.tweenTarget = target;
        player.playDirection = Direction.Reverse;
        player.eventReceiver = button;
        player.callWhenFinished = "Done";
        Lumo2UITweener.OnFinished done = _ => { };
        player.onFinished = done;

        // Two clicks show that Reverse is a fixed direction and not a toggle: the second one plays
        // backward again although the tweens already stand at 0.
        for (var click = 0; click < 2; click++)
        {
            button.SendMessage("OnClick");
            Assert.All(new[] { a, b }, t => Assert.True(t.Enabled && t.direction == Direction.Reverse));
            Assert.False(other.Enabled);
            host.RunFrames(12);
        }
        Assert.Equal(0f, a.tweenFactor);
        // The player passes its delegate, receiver and function name to the tweens it plays. The
        // tween of the other group keeps its null.
        Assert.Same(done, a.onFinished);
        Assert.Equal("Done", b.callWhenFinished);
        Assert.Null(other.callWhenFinished);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Disable_after_forward_waits_for_all_the_targets_tweens_and_needs_them_all_to_face_forward(bool otherGroupReversed, bool staysActive)
    {
        using var host = new HeadlessHost(step: 0.1);
        var button = new SceneObject("button");
        var target = new SceneObject("target");
        var tween = target.AddComponent<FactorProbe>();
        tween.Enabled = false;
        // Leaves a tween of another group idle but facing backward. The player does not play group
        // 2, yet this tween alone is enough to keep the target active after the forward run.
        if (otherGroupReversed)
        {
            var other = target.AddComponent<FactorProbe>();
            other.tweenGroup = 2;
            other.Play(false);
            host.RunFrames(2);
            Assert.False(other.Enabled);
        }
        var player = button.AddComponent<Lumo2UIButtonTween>();
        player.tweenTarget = target;
        player.disableWhenFinished = DisableCondition.DisableAfterForward;
        host.RunFrame();

        button.SendMessage("OnClick");
        // After five frames of 0.1 seconds the tween is still running, so the target has to be
        // active. Seven more take it past its end, where the condition is decided.
        host.RunFrames(5);
        Assert.True(target.ActiveSelf);
        host.RunFrames(7);
        Assert.Equal(staysActive, target.ActiveSelf);
    }

    [Fact]
    public void An_inactive_target_is_played_only_when_the_player_may_enable_it()
    {
        using var host = new HeadlessHost(step: 0.1);
        var button = new SceneObject("button");
        var target = new SceneObject("target");
        var tween = target.AddComponent<FactorProbe>();
        tween.Enabled = false;
        target.SetActive(false);
        var player = button.AddComponent<Lumo2UIButtonTween>();
        player.tweenTarget = target;

        // By default a player leaves an inactive target alone: it neither activates the target nor
        // starts its tween.
        button.SendMessage("OnClick");
        Assert.False(target.ActiveSelf || tween.Enabled);
        // Now the player may activate the target first. Because of resetOnPlay the tween starts
        // over from factor 0, which the probe reports as its last value.
        player.ifDisabledOnPlay = EnableCondition.EnableThenPlay;
        player.resetOnPlay = true;
        button.SendMessage("OnClick");
        Assert.True(target.ActiveSelf && tween.Enabled);
        Assert.Equal(0f, tween.Last);

        // A disabled player ignores its message.
        tween.Enabled = false;
        player.Enabled = false;
        button.SendMessage("OnClick");
        Assert.False(tween.Enabled);
    }

    [Fact]
    public void The_scale_effect_hovers_presses_and_with_nothing_highlighted_releases_to_its_rest_easing_in_and_out()
    {
        using var rig = new EventRig();
        // The box receives the input, and a separate object is scaled. Its rest scale of 2 shows
        // that the effect multiplies: hover gives 2 × 1.1 = 2.2 and press gives 2 × 1.05 = 2.1.
        var box = rig.Box("B", 100, 100, 300, 300).Owner;
        var target = new SceneObject("art");
        target.Transform.LocalScale = new Vector3(2, 2, 2);
        var scale = box.AddComponent<Lumo2UIButtonScale>();
        scale.tweenTarget = target.Transform;

        // Hover is sent as a message and not by moving a pointer over the box, so nothing is
        // highlighted as far as the camera knows. That is why the later release goes to the rest
        // scale of 2 and not to the hover scale of 2.2.
        box.SendMessage("OnHover", true);
        rig.Play("w:16");
        Assert.Equal(new Vector3(2.2f, 2.2f, 2.2f), Round(target.Transform.LocalScale));
        Assert.Equal(Lumo2UITweener.Method.EaseInOut, target.GetComponent<Lumo2TweenScale>()!.method);
        // The box spans 100 to 300 on both axes, so a press at (200, 200) falls inside it.
        rig.Play("d0@200,200 | w:16");
        Assert.Equal(new Vector3(2.1f, 2.1f, 2.1f), Round(target.Transform.LocalScale));
        rig.Play("u0 | w:16");
        Assert.Equal(new Vector3(2, 2, 2), Round(target.Transform.LocalScale));

        // Going inactive puts the target back at rest at once.
        box.SendMessage("OnPress", true);
        // Stops during the press tween, so that the target is between its two scales when the
        // effect is disabled.
        rig.Play("w:2");
        scale.Enabled = false;
        // Compared without rounding, because the rest scale is written back directly. The tween
        // must be off as well, or it would move the target away from it again in the next frame.
        Assert.Equal(new Vector3(2, 2, 2), target.Transform.LocalScale);
        Assert.False(target.GetComponent<Lumo2TweenScale>()!.Enabled);
    }

    [Fact]
    public void The_offset_and_rotation_effects_move_and_turn_from_the_rest_they_captured_easing_in_and_out()
    {
        using var host = new HeadlessHost(step: 0.05);
        var go = new SceneObject("button");
        // The rest position is not zero, so the test can tell an offset added to it from an
        // absolute position. Pressing moves the object by (2, -2) to (12, 8), and releasing
        // returns it to (10, 10).
        go.Transform.LocalPosition = new Vector3(10, 10, 0);
        var offset = go.AddComponent<Lumo2UIButtonOffset>();
        var turner = new SceneObject("turner");
        var rotation = turner.AddComponent<Lumo2UIButtonRotation>();
        rotation.hover = new Vector3(0, 0, 30);

        go.SendMessage("OnPress", true);
        turner.SendMessage("OnHover", true);
        // Ten frames of 0.05 seconds are half a second, which is enough for both tweens to finish.
        host.RunFrames(10);
        Assert.Equal(new Vector3(12, 8, 0), Round(go.Transform.LocalPosition));
        Assert.Equal(30f, EulerAngles.FromQuaternion(turner.Transform.LocalRotation).Z, 2);
        Assert.Equal(Lumo2UITweener.Method.EaseInOut, go.GetComponent<Lumo2TweenPosition>()!.method);
        Assert.Equal(Lumo2UITweener.Method.EaseInOut, turner.GetComponent<Lumo2TweenRotation>()!.method);
        go.SendMessage("OnPress", false);
        turner.SendMessage("OnHover", false);
        host.RunFrames(10);
        Assert.Equal(new Vector3(10, 10, 0), Round(go.Transform.LocalPosition));
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, turner.Transform.LocalRotation)) > 0.99999f);
    }

    /// <summary>
    /// Tab looks for a neighbour in more than one direction. With left as the only one set, plain
    /// Tab and Shift with Tab both end there, just as the left arrow does. Each row releases its
    /// keys so that none is still held for the next step.
    /// </summary>
    [Theory]
    [InlineData("K+Tab | K-Tab")]
    [InlineData("K+LeftShift | K+Tab | K-Tab K-LeftShift")]
    [InlineData("K+LeftArrow | K-LeftArrow")]
    public void Tab_with_only_a_left_neighbour_selects_it_with_or_without_shift(string keys)
    {
        using var rig = new EventRig();
        rig.UseEverything();
        var here = rig.Box("here", 100, 100, 300, 300).Owner.AddComponent<Lumo2UIButtonKeys>();
        var left = rig.Box("left", 400, 100, 600, 300).Owner.AddComponent<Lumo2UIButtonKeys>();
        // This is the one link in the scene. The left box gets none, which the last step relies on
        // when it presses the down arrow.
        here.selectOnLeft = left;
        Lumo2UICamera.selectedObject = here.Owner;
        rig.Play(".");

        rig.Play(keys);
        Assert.Same(left.Owner, Lumo2UICamera.selectedObject);
        // No neighbour that way: the selection stays.
        rig.Play("K+DownArrow | K-DownArrow");
        Assert.Same(left.Owner, Lumo2UICamera.selectedObject);
    }

    [Fact]
    public void Keys_that_start_selected_take_the_selection_and_a_click_passes_it_on()
    {
        using var rig = new EventRig();
        var first = rig.Box("first", 100, 100, 300, 300).Owner;
        // The object is inactive while its fields are set, so startsSelected is already true when
        // it is activated, and it takes the selection in the frame that follows.
        first.SetActive(false);
        var keys = first.AddComponent<Lumo2UIButtonKeys>();
        keys.startsSelected = true;
        var next = rig.Box("next", 400, 100, 600, 300).Owner.AddComponent<Lumo2UIButtonKeys>();
        keys.selectOnClick = next;
        first.SetActive(true);
        rig.Play(".");
        Assert.Same(first, Lumo2UICamera.selectedObject);

        first.SendMessage("OnClick");
        Assert.Same(next.Owner, Lumo2UICamera.selectedObject);
    }

    [Fact]
    public void The_activate_effect_sets_its_target_even_while_disabled_and_the_message_effect_sends_its_object()
    {
        using var host = new HeadlessHost();
        var button = new SceneObject("button");
        var panel = new SceneObject("panel");
        var activate = button.AddComponent<Lumo2UIButtonActivate>();
        activate.target = panel;
        activate.state = false;
        // A disabled component still receives messages, and this effect acts on them. The message
        // effect further down behaves differently and stays silent when disabled.
        activate.Enabled = false;
        var heard = new List<string>();
        var receiver = new SceneObject("receiver");
        var child = new SceneObject("child");
        child.Transform.SetParent(receiver.Transform);
        var hiddenChild = new SceneObject("hidden");
        hiddenChild.Transform.SetParent(receiver.Transform);
        hiddenChild.SetActive(false);
        // All three objects write to one list, so a single comparison checks who was told, in
        // which order and by whom.
        foreach (var o in new[] { receiver, child, hiddenChild })
            o.AddComponent<Hears>().Heard = heard;
        var message = button.AddComponent<Lumo2UIButtonMessage>();
        message.target = receiver;
        message.trigger = Lumo2UIButtonMessage.Trigger.OnRelease;
        message.includeChildren = true;
        message.functionName = "Pressed";

        button.SendMessage("OnClick");
        Assert.False(panel.ActiveSelf);
        // With OnRelease the press itself must send nothing. The release reaches the receiver
        // first and then its active child, while the inactive child is passed over despite
        // includeChildren.
        button.SendMessage("OnPress", true);
        Assert.Empty(heard);
        button.SendMessage("OnPress", false);
        Assert.Equal(["receiver from button", "child from button"], heard);

        heard.Clear();
        // Two ways to silence the effect are tried one after the other: first an empty function
        // name, then a valid name on a disabled component. The one check at the end covers both.
        message.functionName = "";
        button.SendMessage("OnPress", false);
        message.functionName = "Pressed";
        message.Enabled = false;
        button.SendMessage("OnPress", false);
        Assert.Empty(heard);
    }

    public class Hears : Behaviour
    {
        /// <summary>
        /// The test replaces the initial empty list with the list shared by all receivers.
        /// </summary>
        public List<string> Heard { get; set; } = [];

        /// <summary>
        /// Found by its name, which the test sets as functionName, so renaming this method means
        /// changing that string too. The argument is the object that holds the message effect.
        /// </summary>
        private void Pressed(SceneObject from) => Heard.Add(Name + " from " + from.Name);
    }

    /// <summary>
    /// Tweened values carry small floating point errors. Rounding to three decimals lets them be
    /// compared with exact vectors.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
