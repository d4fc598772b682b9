/*
 * Covers three small helpers: a named colour palette, a button look and an animation event relay.
 * The palette tests apply entries to labels, sprites and animated colours and compare the colours
 * that result. The button tests send OnPress to an object built by MakeLook and read which of its
 * three state objects are active through Look.State. The relay test plays a clip with events and
 * checks what the Hearing receivers on the target were told.
 */
using Kvw.CommonUi;
using Kvw.Engine;

namespace Kvw.Game.Tests.common_ui;

public class LookAndRelayTests
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Green = new(0, 1, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>
    /// Two entries share the name "ready" with different tints, so a blue result would mean the
    /// later one was picked. "plain" sets nothing but its name and so exposes the defaults of an
    /// entry.
    /// </summary>
    private static QL2LabelColorSet Palette()
    {
        var palette = new SceneObject("palette").AddComponent<QL2LabelColorSet>();
        palette.colorPalette =
        [
            new QL2LabelColorSet.ColorSet { Name = "ready", ColorTint = Red, Outline8 = Green, Shadow = Blue, GradientTop = Grey, GradientBottom = Green },
            new QL2LabelColorSet.ColorSet { Name = "ready", ColorTint = Blue },
            new QL2LabelColorSet.ColorSet { Name = "plain" },
        ];
        return palette;
    }

    [Theory]
    [InlineData(WidgetLabelEffect.Outline, "green")]
    [InlineData(WidgetLabelEffect.Outline8, "green")]
    [InlineData(WidgetLabelEffect.Shadow, "blue")]
    [InlineData(WidgetLabelEffect.None, "unchanged")]
    public void A_label_takes_the_first_entry_of_its_name_with_the_effect_colour_of_its_style(WidgetLabelEffect style, string effect)
    {
        using var host = new HeadlessHost();
        var palette = Palette();
        var label = new SceneObject("label").AddComponent<WidgetLabel>();
        label.EffectStyle = style;
        // Grey is the starting colour, so the style None can be seen to leave it as it was.
        label.EffectColor = Grey;

        Assert.True(palette.ApplyColorSet(label, "ready"));

        Assert.Equal(Red, label.Color);
        Assert.Equal(Grey, label.GradientTop);
        Assert.Equal(Green, label.GradientBottom);
        // Outline and Outline8 both take the entry's Outline8 colour, Shadow takes its Shadow
        // colour. The style has to be set before the palette is applied, as it decides which one
        // is copied.
        Assert.Equal(effect switch { "green" => Green, "blue" => Blue, _ => Grey }, label.EffectColor);
    }

    [Fact]
    public void Sprites_and_animated_colours_take_the_tint_an_unknown_or_differently_cased_name_changes_nothing_and_entries_default_plainly()
    {
        using var host = new HeadlessHost();
        var palette = Palette();
        var sprite = new SceneObject("sprite").AddComponent<WidgetSprite>();
        var animated = new SceneObject("animated").AddComponent<WidgetAnimatedColor>();
        var label = new SceneObject("label").AddComponent<WidgetLabel>();
        label.Color = Grey;

        Assert.True(palette.ApplyColorSet(sprite, "ready"));
        Assert.True(palette.ApplyColorSet(animated, "ready"));
        Assert.Equal(Red, sprite.Color);
        Assert.Equal(Red, animated.Color);
        // Names are compared with case, so "Ready" finds nothing; a failed lookup returns false
        // and leaves the colours that were there.
        Assert.False(palette.ApplyColorSet(label, "Ready"));
        Assert.False(palette.ApplyColorSet(sprite, "missing"));
        Assert.Equal(Grey, label.Color);
        Assert.Equal(Red, sprite.Color);

        label.EffectStyle = WidgetLabelEffect.Outline8;
        // The label was grey, so white and black here come from the entry's defaults: white for
        // tint and gradient, black for the outline.
        Assert.True(palette.ApplyColorSet(label, "plain"));
        Assert.Equal(Color.White, label.Color);
        Assert.Equal(Color.Black, label.EffectColor);
        Assert.Equal(Color.White, label.GradientTop);
        Assert.Equal(Color.White, label.GradientBottom);
    }

    private sealed class Look
    {
        public required QL2ButtonDirection Direction { get; init; }

        public required SceneObject Button { get; init; }

        public required SceneObject Enabled { get; init; }

        public required SceneObject Pressed { get; init; }

        public required SceneObject Disabled { get; init; }

        public required Animation Released { get; init; }

        /// <summary>
        /// One letter per active object in a fixed order, so "E--" is enabled only, "-P-" pressed
        /// only and "---" nothing shown. Comparing the whole string also catches two states showing
        /// together.
        /// </summary>
        public string State => (Enabled.ActiveSelf ? "E" : "-") + (Pressed.ActiveSelf ? "P" : "-") + (Disabled.ActiveSelf ? "D" : "-");

        /// <summary>
        /// Goes to the button object as a message, so the press reaches the look through the event
        /// trigger and not by a direct call.
        /// </summary>
        public void Press(bool down) => Button.SendMessage("OnPress", down);
    }

    private static Look MakeLook(bool enabledFlag, bool withPressed = true)
    {
        var button = new SceneObject("button");
        // The button stays inactive until all fields are set, so the look starts with its
        // references and enabledFlag already in place.
        button.SetActive(false);
        button.AddComponent<WidgetEventTrigger>();
        SceneObject Child(string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(button.Transform, false);
            return o;
        }
        var enabled = Child("enabled");
        var pressed = Child("pressed");
        pressed.SetActive(false);
        // Both "enabled" and "disabled" are left active here, so the first state a test reads
        // shows that the look itself switched the wrong one off.
        var disabled = Child("disabled");
        var released = Child("released").AddComponent<Animation>();
        // Automatic play is turned off so that IsPlaying can become true only through a release.
        released.PlayAutomatically = false;
        released.Clip = new AnimationClip("bounce") { Length = 1f };
        var direction = button.AddComponent<QL2ButtonDirection>();
        direction.enabled = enabled;
        direction.pressed = withPressed ? pressed : null;
        direction.disabled = disabled;
        direction.releasedAni = released;
        direction.enabledFlag = enabledFlag;
        button.SetActive(true);
        return new Look { Direction = direction, Button = button, Enabled = enabled, Pressed = pressed, Disabled = disabled, Released = released };
    }

    [Fact]
    public void A_button_look_follows_presses_and_releases_from_its_trigger_and_plays_its_release_animation()
    {
        using var host = new HeadlessHost();
        var look = MakeLook(enabledFlag: true);
        Assert.Equal("E--", look.State);
        look.Press(true);
        Assert.Equal("-P-", look.State);
        Assert.False(look.Released.IsPlaying);
        look.Press(false);
        Assert.Equal("E--", look.State);
        Assert.True(look.Released.IsPlaying);

        // With no pressed object the enabled one is still hidden on a press, leaving nothing
        // visible; the release brings it back and plays the animation as usual.
        var bare = MakeLook(enabledFlag: true, withPressed: false);
        bare.Press(true);
        Assert.Equal("---", bare.State);
        bare.Press(false);
        Assert.Equal("E--", bare.State);
        Assert.True(bare.Released.IsPlaying);
    }

    [Fact]
    public void A_disabled_button_look_shows_disabled_and_ignores_presses_and_releases()
    {
        using var host = new HeadlessHost();
        var look = MakeLook(enabledFlag: false);
        Assert.Equal("--D", look.State);
        look.Press(true);
        look.Press(false);
        Assert.Equal("--D", look.State);
        Assert.False(look.Released.IsPlaying);

        look.Direction.SetEnabled(true);
        Assert.Equal("E--", look.State);
        // After being switched off again, a press must not bring up the pressed object, and
        // SetEnabled has to keep enabledFlag in step with the look.
        look.Direction.SetEnabled(false);
        look.Press(true);
        Assert.Equal("--D", look.State);
        Assert.False(look.Direction.enabledFlag);
    }

    /// <summary>
    /// Records arguments in the order they arrive, so a test can check both order and content.
    /// </summary>
    public sealed class Hearing : Behaviour, IAnimationEventTarget
    {
        public List<string> Heard { get; } = [];

        public void OnAnimationEventImpl(string arg) => Heard.Add(arg);
    }

    [Fact]
    public void The_relay_sends_a_clip_event_argument_or_the_event_function_name_to_every_receiver_of_its_target()
    {
        using var host = new HeadlessHost(step: 0.1);
        var target = new SceneObject("target");
        // Two receivers on one object show that the relay does not stop at the first it finds.
        var first = target.AddComponent<Hearing>();
        var second = target.AddComponent<Hearing>();
        var source = new SceneObject("source");
        source.AddComponent<QL2AnimationEventReceiver>().target.Target = target;
        var clip = new AnimationClip("clip") { Length = 0.5f };
        // This event carries "go", which is passed on as it is; the next has no argument, so the
        // name of its function is sent instead.
        clip.AddEvent(new AnimationEvent(0.2f, nameof(QL2AnimationEventReceiver.OnAnimationEvent), "go"));
        clip.AddEvent(new AnimationEvent(0.4f, nameof(QL2AnimationEventReceiver.AnimationEndEvent)));
        var animation = source.AddComponent<Animation>();
        animation.Clip = clip;
        animation.Play();

        // Six steps of 0.1 s reach 0.6 s, past both events and the clip's end at 0.5 s; as the
        // clip does not repeat, each event is heard once.
        host.RunFrames(6);

        Assert.Equal(["go", "AnimationEndEvent"], first.Heard);
        Assert.Equal(first.Heard, second.Heard);

        // A target with nothing to hear it, or none at all, is no error.
        var deaf = new SceneObject("deaf");
        var relay = new SceneObject("relay").AddComponent<QL2AnimationEventReceiver>();
        // No target is set yet, and the calls after it use one without receivers; an exception
        // from any of them would fail the test.
        relay.OnAnimationEvent("x");
        relay.target.Target = deaf;
        relay.OnAnimationEvent("x");
        relay.AnimationEndEvent(new AnimationEvent(0f, "End"));
    }
}
