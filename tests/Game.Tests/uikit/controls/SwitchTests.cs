/*
 * Checks Lumo2UISwitch, which joins a checkbox to a draggable knob, and Lumo2UISwitchFontHelper,
 * which gathers references into arrays. Rig builds the checkbox, the knob, its bounds and the
 * switch, and calls the drag handlers directly instead of playing touches. A release decides the
 * checkbox's state at once, then the knob slides to its end over the next frames, so tests check
 * the state first and the position after running the host. The rig must be disposed, because it
 * resets the static camera state.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.controls;

[Collection(VirtualScreenCollection.Name)]
public class SwitchTests
{
    /// <summary>
    /// The colour expected on a knob widget while the knob is held down.
    /// </summary>
    private static readonly Color Pressed = new(0.8f, 0.8f, 0.8f, 1f);

    /// <summary>
    /// A switch whose knob (0.2 wide, a widget on it) runs on x in bounds 2 wide, with a checkbox whose
    /// check mark lies under the knob, and a body sprite on the checkbox.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(bool on = false, bool inverse = false, float checkDistance = 0.3f, bool knob = true)
        {
            Host = new HeadlessHost(step: 0.05);
            Screen.SetSize(800, 400);
            Lumo2Screen.UpdateResolution(800, 400);
            var bounds = new SceneObject("bounds");
            bounds.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);

            var chkObject = new SceneObject("check");
            // The checkbox, knob and switch objects stay inactive until their references are set,
            // so none of them wakes half wired.
            chkObject.SetActive(false);
            Body = chkObject.AddComponent<Lumo2UISprite>();
            Body.color = new Color(1f, 1f, 1f, 0.5f);
            Chk = chkObject.AddComponent<Lumo2UICheckbox>();
            Chk.startsChecked = on;

            // The knob sits on the checkbox's object, so its widgets are the checkbox's too.
            var knobObject = new SceneObject("knob");
            knobObject.Transform.SetParent(chkObject.Transform, false);
            knobObject.SetActive(false);
            knobObject.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
            KnobSprite = knobObject.AddComponent<Lumo2UISprite>();
            Dad = knobObject.AddComponent<Lumo2UIDragAndDrop>();
            // The knob runs on x alone, so only the x part of its normalised position matters.
            Dad.UseY = false;
            Dad.Bounds = bounds.Transform;
            var mark = new SceneObject("mark");
            mark.Transform.SetParent(knobObject.Transform, false);
            Mark = mark.AddComponent<Lumo2UISprite>();
            Chk.checkSprite = Mark;

            var swObject = new SceneObject("switch");
            swObject.SetActive(false);
            Switch = swObject.AddComponent<Lumo2UISwitch>();
            Switch.Chk = Chk;
            Switch.Button = knob ? Dad : null;
            Switch.Inverse = inverse;
            Switch.CheckDistance = checkDistance;
            // The switch is activated last, when the checkbox and the knob it refers to are
            // already awake.
            chkObject.SetActive(true);
            knobObject.SetActive(true);
            swObject.SetActive(true);
            Host.RunFrame();
            // Puts the knob at its end without a slide, so a test starts from rest.
            Switch.UpdateImmediate();
        }

        public HeadlessHost Host { get; }

        public Lumo2UICheckbox Chk { get; }

        public Lumo2UIDragAndDrop Dad { get; }

        public Lumo2UISwitch Switch { get; }

        public Lumo2UISprite Body { get; }

        public Lumo2UISprite KnobSprite { get; }

        public Lumo2UISprite Mark { get; }

        /// <summary>
        /// Runs from 0 at one end of the bounds to 1 at the other.
        /// </summary>
        public float Knob => Dad.NormalizedPos.X;

        /// <summary>A press, a drag to the place, a release.</summary>
        public void DragTo(float n)
        {
            Dad.OnPress(true);
            // The knob is moved before OnDrag, and the release then judges how far it is from
            // where it belongs.
            Dad.NormalizedPos = new Vector2(n, 0f);
            Dad.OnDrag(Vector2.Zero);
            Dad.OnPress(false);
        }

        public void Tap()
        {
            // No drag comes between the press and the release, which is what makes the switch
            // treat it as a tap.
            Dad.OnPress(true);
            Dad.OnPress(false);
        }

        public void Dispose()
        {
            Host.Dispose();
            Lumo2UICamera.ResetState();
        }
    }

    [Theory]
    [InlineData(false, false, 0.35f, true, 1f)]
    [InlineData(false, false, 0.25f, false, 0f)]
    [InlineData(true, false, 0.65f, false, 0f)]
    [InlineData(true, false, 0.75f, true, 1f)]
    [InlineData(false, true, 0.6f, true, 0f)]
    [InlineData(true, true, 0.2f, true, 0f)]
    [InlineData(true, true, 0.35f, false, 1f)]
    public void A_drag_flips_the_switch_when_it_went_far_enough_else_the_knob_slides_home(bool on, bool inverse, float releaseAt, bool nowOn, float knobEnd)
    {
        using var rig = new Rig(on, inverse);
        Assert.Equal(Lumo2UISwitch.CalcNormalPos(on, inverse), rig.Knob, 4);
        // The distance counts from the knob's home, with 0.3 needed to flip: from 0 to 0.35 flips,
        // from 0 to 0.25 does not. With inverse, an unchecked switch has its home at 1, so a
        // release at 0.6 is 0.4 away and flips it.
        rig.DragTo(releaseAt);
        Assert.Equal(nowOn, rig.Chk.isChecked);
        // The release changes the state but leaves the knob where it was dropped; only later
        // frames move it.
        Assert.Equal(releaseAt, rig.Knob, 4);
        // Five frames of 0.05 s make 0.25 s, more than the 0.2 s of a full slide.
        rig.Host.RunFrames(5);
        Assert.Equal(knobEnd, rig.Knob, 4);
        // A target of -1 means that no slide is under way.
        Assert.Equal(-1f, rig.Switch.TargetPos);
    }

    [Fact]
    public void A_tap_toggles_wherever_the_knob_is_and_a_full_slide_takes_the_speed_in_scaled_time()
    {
        using var rig = new Rig();
        rig.Dad.NormalizedPos = new Vector2(0.9f, 0f);
        rig.Tap();
        Assert.True(rig.Chk.isChecked);
        // One frame is enough, since only 0.1 of the way is left and a frame covers up to 0.25.
        // The knob stops at 1 and does not overshoot.
        rig.Host.RunFrame();
        Assert.Equal(1f, rig.Knob, 4);

        // 0.2 s at 0.05 s a frame: a quarter of the way each frame.
        rig.Tap();
        Assert.False(rig.Chk.isChecked);
        rig.Host.RunFrames(2);
        Assert.Equal(0.5f, rig.Knob, 3);
        // With time stopped the knob must hold at the halfway point. The scale is static, so the
        // finally block restores it for later tests.
        Time.Scale = 0f;
        try
        {
            rig.Host.RunFrames(4);
            Assert.Equal(0.5f, rig.Knob, 3);
        }
        finally
        {
            Time.Scale = 1f;
        }
        rig.Host.RunFrames(2);
        Assert.Equal(0f, rig.Knob, 4);

        // Sets the state and the knob together, with no slide and so no target left behind.
        rig.Switch.SetImmediate(true);
        Assert.Equal(1f, rig.Knob, 4);
        Assert.Equal(-1f, rig.Switch.TargetPos);
    }

    [Theory]
    [InlineData(0.05f, 0.1f)]
    [InlineData(0.95f, 0.9f)]
    [InlineData(0.3f, 0.3f)]
    public void The_check_distance_is_held_within_a_tenth_of_either_end(float set, float used)
    {
        using var rig = new Rig(checkDistance: set);
        // The limits are 0.1 and 0.9: 0.05 is raised, 0.95 is lowered and 0.3 passes unchanged.
        Assert.Equal(used, rig.Switch.CheckDistance, 5);
    }

    [Fact]
    public void While_unchecked_the_check_mark_is_never_tinted_and_keeps_its_alpha_under_the_body_tint()
    {
        using var rig = new Rig();
        Assert.Contains(rig.Mark, rig.Switch.ButtonWidgets);
        Assert.Contains(rig.Body, rig.Switch.ChkWidgets);
        // The knob is a child of the checkbox's object, so the mark is in both lists and both
        // tints could reach it.
        Assert.Contains(rig.Mark, rig.Switch.ChkWidgets);
        var markBefore = rig.Mark.color;
        rig.Dad.OnPress(true);
        Near.Equal(Pressed, rig.KnobSprite.color);
        Near.Equal(markBefore, rig.Mark.color);
        // Even a drag that goes nowhere stops the release from counting as a tap, so the checkbox
        // stays unchecked.
        rig.Dad.OnDrag(Vector2.Zero);
        rig.Dad.OnPress(false);
        Assert.False(rig.Chk.isChecked);
        Near.Equal(rig.Switch.EnableColor, rig.KnobSprite.color);

        rig.Switch.IsEnabled = false;
        Near.Equal(rig.Switch.DisableColor, rig.KnobSprite.color);
        Near.Equal(rig.Switch.DisableColor, rig.Body.color);
        // The mark takes the red, green and blue of the disabled colour but keeps its own alpha,
        // so the body's tint cannot change how visible it is.
        Near.Equal(new Color(rig.Switch.DisableColor.r, rig.Switch.DisableColor.g, rig.Switch.DisableColor.b, markBefore.a), rig.Mark.color);
        // Disabling the switch also disables the checkbox, the knob and the knob's collider if it
        // has one.
        Assert.False(rig.Chk.Enabled || rig.Dad.Enabled || rig.Dad.TargetColliders.Length > 0 && rig.Dad.TargetColliders[0].Enabled);

        // Checked, the mark takes the looks like any knob widget.
        rig.Switch.IsEnabled = true;
        rig.Switch.SetImmediate(true);
        rig.Dad.OnPress(true);
        Near.Equal(Pressed, rig.Mark.color);
    }

    [Fact]
    public void Ignored_widgets_keep_their_colour_and_a_switch_without_a_knob_is_a_plain_checkbox()
    {
        using var rig = new Rig();
        rig.Switch.IgnoreColorUpdates = [rig.KnobSprite];
        var before = rig.KnobSprite.color;
        rig.Switch.IsEnabled = false;
        // The knob's sprite is on the ignore list, so disabling the switch leaves its colour
        // alone.
        Near.Equal(before, rig.KnobSprite.color);
        Assert.True(rig.Switch.CheckIfIgnoreColorUpdate(rig.KnobSprite));
        Assert.False(rig.Switch.CheckIfIgnoreColorUpdate(rig.Body));

        using var plain = new Rig(knob: false);
        plain.Switch.UpdateImmediate();
        // With no knob assigned, a click on the checkbox itself changes the state, and no slide
        // starts.
        plain.Chk.Owner.SendMessage("OnClick");
        Assert.True(plain.Chk.isChecked);
        plain.Host.RunFrames(3);
        Assert.Equal(-1f, plain.Switch.TargetPos);
    }

    [Fact]
    public void The_font_helper_lists_the_set_references_left_background_first_and_keeps_a_kind_with_none()
    {
        var go = new SceneObject("helper");
        go.SetActive(false);
        var h = go.AddComponent<Lumo2UISwitchFontHelper>();
        var labels = Enumerable.Range(0, 4).Select(i => new SceneObject("l" + i).AddComponent<Lumo2UILabel>()).ToArray();
        var kept = new[] { new SceneObject("t").AddComponent<Lumo2UITexture>() };
        h.LabelLeftBgFont = labels[0];
        h.LabelRightBgFont = labels[1];
        h.LabelLeftOnFont = labels[2];
        h.LabelRightOnFont = labels[3];
        h.SpriteRightOnFont = new SceneObject("s").AddComponent<Lumo2UISprite>();
        h.Textures = kept;
        // With UseArray on, activation builds the arrays from the single references, so these must
        // be set first.
        h.UseArray = true;
        go.SetActive(true);
        // The order is fixed: left background, right background, left on, right on.
        Assert.Equal(labels, h.Labels);
        Assert.Equal([h.SpriteRightOnFont], h.Sprites);
        // No single texture reference is set, so the array assigned by hand stays the same
        // instance, and HasTexture is still false.
        Assert.Same(kept, h.Textures);
        Assert.True(h.HasLabel && h.HasSprite);
        Assert.False(h.HasTexture);

        h.LabelRightBgFont = null;
        // Rebuilding leaves out the cleared reference and closes the gap, so the array holds no
        // null entry.
        h.UpdateArray();
        Assert.Equal([labels[0], labels[2], labels[3]], h.Labels);
        // With UseArray off the rebuild empties the three arrays, even the textures assigned by
        // hand.
        h.UseArray = false;
        h.UpdateArray();
        Assert.Empty(h.Labels);
        Assert.Empty(h.Sprites);
        Assert.Empty(h.Textures);
    }
}
