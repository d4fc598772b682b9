/*
 * Checks Lumo2UISlider and its two companions, Lumo2UISliderColors and Lumo2UISoundVolume. Most
 * tests build a slider with the Slider helper, run a frame to let it start, then set a value, send
 * a key or play touches, and compare the value, the foreground's scale, the thumb's place and the
 * announcements. ChangeRecorder receives the slider's message and logs it as text. The current
 * slider, the current touch and the sound volume are static, so a test that depends on one sets it
 * or reads it at the right moment.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.input;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.controls;

[Collection(VirtualScreenCollection.Name)]
public class SliderTests
{
    /// <summary>Writes each change message with the slider's press-end mark.</summary>
    public class ChangeRecorder : Behaviour
    {
        public List<string> Log { get; } = [];

        /// <summary>
        /// The slider reaches this method by message name through eventReceiver.
        /// Lumo2UISlider.current is null again once the announcement is over, so the press-end mark
        /// has to be read here. A last value of 0.75 is logged as "0.75!".
        /// </summary>
        private void OnSliderChange(float v) =>
            Log.Add(v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + (Lumo2UISlider.current!.isPressLastUpdate ? "!" : ""));
    }

    /// <summary>A slider on a new object with a foreground sprite 200 x 20 below it; the callback sets fields before it wakes.</summary>
    private static Lumo2UISlider Slider(Action<Lumo2UISlider>? set = null, bool foreground = true)
    {
        var go = new SceneObject("slider");
        // The object stays inactive until the callback has run, so steps, receiver or raw value
        // count from the first announcement on.
        go.SetActive(false);
        var slider = go.AddComponent<Lumo2UISlider>();
        if (foreground)
        {
            var fg = new SceneObject("fg");
            fg.Transform.SetParent(go.Transform, false);
            fg.Transform.LocalScale = new Vector3(200f, 20f, 1f);
            fg.AddComponent<Lumo2UISprite>();
            // The foreground's 200 x 20 scale becomes the slider's full size, so a value of 0.25
            // shrinks it to 50 wide.
            slider.foreground = fg.Transform;
        }
        set?.Invoke(slider);
        go.SetActive(true);
        return slider;
    }

    [Theory]
    [InlineData(5, 0.3f, 0.3f, 0.25f)]
    [InlineData(5, 0.625f, 0.625f, 0.5f)]
    [InlineData(5, 0.875f, 0.875f, 1f)]
    [InlineData(0, 0.0005f, 0f, 0f)]
    [InlineData(1, 0.33f, 0.33f, 0.33f)]
    [InlineData(0, 1.7f, 1f, 1f)]
    [InlineData(0, -2f, 0f, 0f)]
    public void Values_clamp_snap_to_steps_halves_to_even_and_scale_the_foreground(int steps, float input, float raw, float shown)
    {
        using var host = new HeadlessHost(step: 0.05);
        var slider = Slider(s => s.numberOfSteps = steps);
        host.RunFrame();
        // Five steps make four intervals of 0.25, and the value is rounded to the nearest: 0.625 x
        // 4 = 2.5 goes to the even 2, giving 0.5, while 0.875 x 4 = 3.5 goes to 4, giving 1. With
        // 0 or 1 steps there is no snapping.
        slider.sliderValue = input;
        // The raw value is clamped but not snapped, and an input as small as 0.0005 becomes
        // exactly 0.
        Assert.Equal(raw, slider.rawValue, 5);
        Assert.Equal(shown, slider.sliderValue, 5);
        Assert.Equal(200f * shown, slider.foreground!.LocalScale.X, 3);
        Assert.Equal(20f, slider.foreground.LocalScale.Y, 3);
        // At zero the sprite is disabled as well as scaled to nothing.
        Assert.Equal(shown > 0.001f, slider.foreground.Owner.GetComponent<Lumo2UISprite>()!.Enabled);
    }

    [Fact]
    public void Only_a_changed_stepped_value_is_announced_unless_forced_and_a_disabled_slider_keeps_its_value()
    {
        using var host = new HeadlessHost(step: 0.05);
        var receiver = new SceneObject("receiver").AddComponent<ChangeRecorder>();
        var calls = new List<float>();
        var slider = Slider(s =>
        {
            s.numberOfSteps = 5;
            s.eventReceiver = receiver.Owner;
            s.onValueChange = calls.Add;
        });
        host.RunFrame();
        // The first frame announces the starting value of 1, before anything has been set.
        Assert.Equal(["1"], receiver.Log);
        slider.sliderValue = 0.3f;
        // 0.26 and 0.2 both snap to 0.25, the value already shown, so neither is announced.
        slider.sliderValue = 0.26f;
        slider.sliderValue = 0.2f;
        Assert.Equal(["1", "0.25"], receiver.Log);
        // ForceUpdate announces the unchanged 0.25 again, to the receiver and to the callback.
        slider.ForceUpdate();
        Assert.Equal(["1", "0.25", "0.25"], receiver.Log);
        Assert.Equal([1f, 0.25f, 0.25f], calls);
        Assert.Null(Lumo2UISlider.current);

        slider.Enabled = false;
        slider.sliderValue = 0.9f;
        // Neither the assignment nor the key may change a disabled slider or announce anything.
        slider.Owner.SendMessage("OnKey", KeyCode.RightArrow);
        Assert.Equal(0.25f, slider.sliderValue);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void Pressing_dragging_and_releasing_the_bar_announce_each_value_and_once_more_marked_as_the_last()
    {
        using var rig = new EventRig();
        // The bar spans x 200 .. 1000 on screen.
        var bar = rig.Box("bar", 200, 100, 1000, 200);
        var slider = bar.Owner.AddComponent<Lumo2UISlider>();
        var receiver = new SceneObject("receiver").AddComponent<ChangeRecorder>();
        slider.eventReceiver = receiver.Owner;
        rig.Frame();
        // Drops the starting announcement, so the log holds only what the touch causes.
        receiver.Log.Clear();

        // The bar is 800 pixels wide from x = 200, so a press at 400 gives (400 - 200) / 800 =
        // 0.25. The release repeats the last value, marked as the end.
        var heard = rig.Play("d0@400,150 | m0@600,150 | m0@800,150 | u0");
        Assert.Equal(["0.25", "0.5", "0.75", "0.75!"], receiver.Log);
        // A press on the bar must not also count as a click when the finger lifts.
        Assert.DoesNotContain("OnClick", heard);
        Assert.False(slider.isPress || slider.isPressReleasedBar || slider.isPressLastUpdate);
        // With no foreground to measure, the full size matches the box: 800 x 100 pixels in world
        // units.
        Assert.Equal(new Vector2(800f * EventRig.PixelToWorld, 100f * EventRig.PixelToWorld), slider.fullSize);
    }

    [Fact]
    public void A_thumb_with_a_collider_drags_the_slider_through_its_event_listener()
    {
        using var rig = new EventRig();
        var bar = rig.Box("bar", 200, 100, 1000, 200);
        // The thumb lies nearer the camera, so it takes the touch.
        var thumb = rig.Box("thumb", 600, 100, 640, 200, z: -1f);
        var slider = bar.Owner.AddComponent<Lumo2UISlider>();
        slider.thumb = thumb.Transform;
        var receiver = new SceneObject("receiver").AddComponent<ChangeRecorder>();
        slider.eventReceiver = receiver.Owner;
        rig.Frame();
        receiver.Log.Clear();

        // The finger's place on the bar sets the value, with no allowance for where the thumb was
        // grabbed: a press at 620 gives (620 - 200) / 800 = 0.525.
        rig.Play("d0@620,150 | m0@800,150 | u0");
        Assert.Equal(["0.525", "0.75", "0.75!"], receiver.Log);
        // The thumb follows the value along the bar, at 0.75 of the full width.
        Assert.Equal(0.75f * 800f * EventRig.PixelToWorld, thumb.Transform.LocalPosition.X, 4);
        Assert.False(slider.isPress || slider.isPressReleasedThumb);
    }

    [Fact]
    public void A_touch_ray_parallel_to_the_bar_or_with_the_bar_behind_the_camera_changes_nothing()
    {
        using var rig = new EventRig();
        var slider = rig.Box("bar", 200, 100, 1000, 200).Owner.AddComponent<Lumo2UISlider>();
        rig.Frame();
        // The messages below are sent by hand, so the camera and touch that the slider turns into
        // a ray have to be set first.
        Lumo2UICamera.currentCamera = rig.Cam;
        Lumo2UICamera.currentTouch = new Lumo2UICamera.MouseOrTouch { pos = new Vector2(400f, 150f) };
        var t = slider.Transform;
        // A quarter turn about Y stands the bar's plane edge-on to the ray. They do not meet, so
        // the value stays at its starting 1.
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        slider.Owner.SendMessage("OnPress", true);
        Assert.Equal(1f, slider.sliderValue);
        t.LocalRotation = Quaternion.Identity;
        // At z = -20 the bar lies behind the camera, where the ray cannot reach it.
        t.Position = new Vector3(t.Position.X, t.Position.Y, -20f);
        slider.Owner.SendMessage("OnDrag", Vector2.Zero);
        Assert.Equal(1f, slider.sliderValue);
        // The same touch at x = 400 now gives 0.25, which shows that only the bar's placement
        // stopped the two earlier attempts.
        t.Position = new Vector3(t.Position.X, t.Position.Y, 0f);
        slider.Owner.SendMessage("OnDrag", Vector2.Zero);
        Assert.Equal(0.25f, slider.sliderValue, 4);
        Assert.Equal(Lumo2UICamera.ClickNotification.None, Lumo2UICamera.currentTouch.clickNotification);
    }

    [Theory]
    [InlineData(Lumo2UISlider.Direction.Horizontal, 0, KeyCode.RightArrow, 0.625f)]
    [InlineData(Lumo2UISlider.Direction.Horizontal, 0, KeyCode.LeftArrow, 0.375f)]
    [InlineData(Lumo2UISlider.Direction.Horizontal, 0, KeyCode.UpArrow, 0.5f)]
    [InlineData(Lumo2UISlider.Direction.Horizontal, 0, KeyCode.DownArrow, 0.5f)]
    [InlineData(Lumo2UISlider.Direction.Vertical, 0, KeyCode.UpArrow, 0.625f)]
    [InlineData(Lumo2UISlider.Direction.Vertical, 0, KeyCode.DownArrow, 0.375f)]
    [InlineData(Lumo2UISlider.Direction.Vertical, 0, KeyCode.RightArrow, 0.5f)]
    [InlineData(Lumo2UISlider.Direction.Horizontal, 5, KeyCode.RightArrow, 0.75f)]
    [InlineData(Lumo2UISlider.Direction.Horizontal, 0, KeyCode.Space, 0.5f)]
    public void Arrow_keys_along_the_bar_move_the_raw_value_by_a_step(Lumo2UISlider.Direction dir, int steps, KeyCode key, float raw)
    {
        using var host = new HeadlessHost(step: 0.05);
        var slider = Slider(s =>
        {
            s.direction = dir;
            s.numberOfSteps = steps;
            // Starting at 0.5 leaves room both ways. Without steps a key moves the value by 0.125,
            // and with five steps by 1 / (5 - 1) = 0.25. Keys across the bar, and Space, do
            // nothing.
            s.rawValue = 0.5f;
        });
        host.RunFrame();
        slider.Owner.SendMessage("OnKey", key);
        Assert.Equal(raw, slider.rawValue, 5);
        // A vertical slider scales the foreground's height instead: 20 x 0.625 = 12.5.
        if (dir == Lumo2UISlider.Direction.Vertical)
            Assert.Equal(20f * raw, slider.foreground!.LocalScale.Y, 3);
    }

    [Fact]
    public void A_preset_full_size_is_kept_and_a_zero_one_is_taken_once_from_the_foreground()
    {
        using var host = new HeadlessHost(step: 0.05);
        var preset = Slider(s => s.fullSize = new Vector2(50f, 5f));
        var taken = Slider();
        host.RunFrame();
        preset.sliderValue = 0.5f;
        // The preset 50 x 5 wins over the foreground's own 200 x 20, so half the value gives 25
        // wide. The slider writes a z scale of 0.
        Assert.Equal(new Vector3(25f, 5f, 0f), preset.foreground!.LocalScale);
        // Rescaling the foreground after the start has no effect: the full size was already taken
        // as 200 x 20, so half of it is 100.
        taken.foreground!.LocalScale = new Vector3(10f, 10f, 1f);
        taken.sliderValue = 0.5f;
        Assert.Equal(new Vector2(200f, 20f), taken.fullSize);
        Assert.Equal(new Vector3(100f, 20f, 0f), taken.foreground.LocalScale);
    }

    [Fact]
    public void The_thumb_follows_a_bar_or_fill_and_a_radial_fill_or_a_slider_with_nothing_to_show_warns()
    {
        using var host = new HeadlessHost(step: 0.05);
        using var log = new LogCapture();
        var values = new List<float>();
        var bare = Slider(s => s.onValueChange = values.Add, foreground: false);
        host.RunFrame();
        Assert.Equal(1, Logged.Count(log, LogLevel.Warning, Lumo2UISlider.NoTargetWarning));
        // Having nothing to draw does not silence the slider; it still announces its starting 1
        // and this 0.4.
        bare.sliderValue = 0.4f;
        Assert.Equal([1f, 0.4f], values);

        Lumo2UISlider WithFill(Lumo2UIFilledSprite.FillDirection dir, bool invert)
        {
            var go = new SceneObject("filled");
            go.SetActive(false);
            var s = go.AddComponent<Lumo2UISlider>();
            // The slider must run the same way as its fill, or the thumb would be moved along the
            // wrong axis.
            if (dir == Lumo2UIFilledSprite.FillDirection.Vertical)
                s.direction = Lumo2UISlider.Direction.Vertical;
            var fg = new SceneObject("fill");
            fg.Transform.LocalScale = new Vector3(100f, 40f, 1f);
            var fill = fg.AddComponent<Lumo2UIFilledSprite>();
            fill.fillDirection = dir;
            fill.invert = invert;
            s.foreground = fg.Transform;
            var thumb = new SceneObject("thumb");
            // The odd starting place shows which axes the slider leaves alone: only the one along
            // the bar may change.
            thumb.Transform.LocalPosition = new Vector3(-7f, -7f, 3f);
            s.thumb = thumb.Transform;
            go.SetActive(true);
            return s;
        }

        var h = WithFill(Lumo2UIFilledSprite.FillDirection.Horizontal, false);
        var hi = WithFill(Lumo2UIFilledSprite.FillDirection.Horizontal, true);
        var v = WithFill(Lumo2UIFilledSprite.FillDirection.Vertical, true);
        var radial = WithFill(Lumo2UIFilledSprite.FillDirection.Radial360, false);
        host.RunFrame();
        // Clearing the log first leaves only warnings caused by the value changes below.
        log.Clear();
        foreach (var s in new[] { h, hi, v, radial })
            s.sliderValue = 0.25f;
        Assert.Equal(new Vector3(25f, -7f, 3f), h.thumb!.LocalPosition);
        // An inverted fill grows from the far end, so the thumb stands at (1 - 0.25) x 100 = 75.
        // The vertical one likewise gets 0.75 x 40 = 30.
        Assert.Equal(new Vector3(75f, -7f, 3f), hi.thumb!.LocalPosition);
        Assert.Equal(new Vector3(-7f, 30f, 3f), v.thumb!.LocalPosition);
        // A radial fill has no straight line for a thumb to follow, so the thumb stays put and a
        // warning is logged, while the fill amount is still set.
        Assert.Equal(new Vector3(-7f, -7f, 3f), radial.thumb!.LocalPosition);
        Assert.Equal(0.25f, ((Lumo2UIFilledSprite)radial.foreground!.Owner.GetComponent<Lumo2UIWidget>()!).fillAmount);
        Assert.Equal(1, Logged.Count(log, LogLevel.Warning, Lumo2UISlider.RadialThumbWarning));
    }

    [Theory]
    [InlineData(0.5f, 1f, 0.921569f, 0.0156863f)]
    [InlineData(0.25f, 1f, 0.4607845f, 0.00784315f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    public void The_colours_companion_mixes_the_neighbouring_colours_and_keeps_the_sprites_alpha(float value, float r, float g, float b)
    {
        using var host = new HeadlessHost(step: 0.05);
        var sprite = new SceneObject("tinted").AddComponent<Lumo2UISprite>();
        sprite.color = new Color(0.2f, 0.2f, 0.2f, 0.3f);
        var slider = Slider(s => s.rawValue = value);
        var colors = slider.Owner.AddComponent<Lumo2UISliderColors>();
        colors.sprite = sprite;
        host.RunFrame();
        // A value of 0.25 lies halfway between the colours at 0 and 0.5, so green is 0.921569 / 2
        // = 0.4607845. The sprite's alpha of 0.3 survives although its colour is replaced.
        Near.Equal(new Color(r, g, b, 0.3f), sprite.color);
    }

    [Fact]
    public void The_volume_companion_starts_from_the_sound_volume_and_stores_each_change()
    {
        using var host = new HeadlessHost(step: 0.05);
        // The volume is static, so it is put back in the finally block even when an assertion
        // fails.
        var before = Lumo2Tools.soundVolume;
        try
        {
            Lumo2Tools.soundVolume = 0.375f;
            var slider = Slider(s => s.Owner.AddComponent<Lumo2UISoundVolume>());
            // Read before a frame has run: the companion must set the slider on activation, not at
            // the first update.
            Assert.Equal(0.375f, slider.sliderValue);
            host.RunFrame();
            slider.sliderValue = 0.75f;
            Assert.Equal(0.75f, Lumo2Tools.soundVolume);
            Assert.Equal(0.75f, Preferences.GetFloat("Sound"));
        }
        finally
        {
            Lumo2Tools.soundVolume = before;
        }
    }
}
