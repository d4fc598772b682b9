/*
 * Checks Lumo2UIScrollBar: clamping and change events, thumb layout, fading, turning, and touch
 * input. The nested Bar builds a bar measured in pixels, so expected numbers can be worked out
 * from the 200 pixel track and the 50 pixel thumb. Layout tests drive it with a HeadlessHost, and
 * touch tests with an EventRig, which plays scripted presses, moves and releases against the
 * colliders. The thumb's position is laid out in a frame, so a test runs one before it looks at
 * the position.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.input;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.controls;

[Collection(VirtualScreenCollection.Name)]
public class ScrollBarTests
{
    /// <summary>
    /// A bar at the screen's centre whose local units are pixels: a 200 x 20 track and a 50 x 20 thumb, both
    /// pivoted on their left edge, so the thumb's travel is 150 at a bar size of 0.25.
    /// </summary>
    private sealed class Bar
    {
        public Bar(EventRig? rig = null, bool colliders = false)
        {
            var root = new SceneObject("ui");
            // With the root at the centre pixel and scaled by PixelToWorld, the track covers
            // pixels 960 to 1160 and one local unit is one pixel.
            root.Transform.Position = EventRig.World(960, 540);
            root.Transform.LocalScale = new Vector3(EventRig.PixelToWorld, EventRig.PixelToWorld, 1);
            var bar = new SceneObject("bar");
            bar.Transform.SetParent(root.Transform, false);
            Track = Sprite("track", bar, new Vector3(200, 20, 1), 0);
            // A z of -1 puts the thumb nearer the camera than the track, so a touch where they
            // overlap goes to the thumb.
            Thumb = Sprite("thumb", bar, new Vector3(50, 20, 1), -1);
            Component = bar.AddComponent<Lumo2UIScrollBar>();
            Component.background = Track;
            Component.foreground = Thumb;
            // The size is the thumb's share of the track: 50 / 200 = 0.25. The remaining 0.75 of
            // 200 gives the travel of 150.
            Component.barSize = 0.25f;
            if (colliders)
            {
                Lumo2Tools.AddWidgetCollider(Track.Owner);
                Lumo2Tools.AddWidgetCollider(Thumb.Owner);
            }
            rig?.Frame();
        }

        public Lumo2UIScrollBar Component { get; }

        public Lumo2UISprite Track { get; }

        public Lumo2UISprite Thumb { get; }

        private static Lumo2UISprite Sprite(string name, SceneObject parent, Vector3 scale, float z)
        {
            var go = new SceneObject(name);
            go.Transform.SetParent(parent.Transform, false);
            go.Transform.LocalScale = scale;
            go.Transform.LocalPosition = new Vector3(0, 0, z);
            var s = go.AddComponent<Lumo2UISprite>();
            // With a left pivot the local x is the sprite's left edge, so a value of 0 puts the
            // thumb at x = 0.
            s.pivot = Lumo2UIWidget.Pivot.Left;
            return s;
        }
    }

    [Fact]
    public void Value_and_size_are_clamped_and_only_a_real_change_is_announced()
    {
        using var host = new HeadlessHost();
        var bar = new Bar();
        var changes = 0;
        bar.Component.onChange = _ => changes++;

        bar.Component.scrollValue = 1.7f;
        Assert.Equal(1f, bar.Component.scrollValue);
        Assert.Equal(1, changes);
        bar.Component.scrollValue = 1f;
        Assert.Equal(1, changes);
        // The size goes from 0.25 to a clamped 0, which is one change. Setting 0 again is none, so
        // the total reaches 2, as onChange reports size and value alike.
        bar.Component.barSize = -3f;
        bar.Component.barSize = 0f;
        Assert.Equal(0f, bar.Component.barSize);
        Assert.Equal(2, changes);
    }

    [Theory]
    // direction, inverted, bar size, value -> thumb's x, y
    [InlineData(Lumo2UIScrollBar.Direction.Horizontal, false, 0.25f, 0f, 0f, 0f)]
    [InlineData(Lumo2UIScrollBar.Direction.Horizontal, false, 0.25f, 1f, 150f, 0f)]
    [InlineData(Lumo2UIScrollBar.Direction.Horizontal, true, 0.25f, 0f, 150f, 0f)]
    [InlineData(Lumo2UIScrollBar.Direction.Horizontal, false, 1f, 0.7f, 0f, 0f)]
    [InlineData(Lumo2UIScrollBar.Direction.Vertical, false, 0.25f, 0f, 0f, 0f)]
    [InlineData(Lumo2UIScrollBar.Direction.Vertical, false, 0.25f, 0.5f, 0f, -75f)]
    [InlineData(Lumo2UIScrollBar.Direction.Vertical, true, 0.25f, 0f, 0f, -150f)]
    public void The_thumb_travels_the_inner_track_less_its_share_from_the_start_or_from_the_end_when_inverted(
        Lumo2UIScrollBar.Direction direction, bool inverted, float size, float value, float x, float y)
    {
        using var host = new HeadlessHost();
        var bar = new Bar();
        // Turning to vertical makes the track 20 x 200, so the travel is again 150 but runs
        // downwards: a value of 0.5 gives y = -75. A bar size of 1 leaves no travel, so 0.7 does
        // not move the thumb.
        bar.Component.direction = direction;
        bar.Component.inverted = inverted;
        bar.Component.barSize = size;
        bar.Component.scrollValue = value;
        // The thumb goes back to the origin, so a non-zero x or y below comes from the frame's
        // layout. The layout must leave z at -1.
        bar.Thumb.cachedTransform.LocalPosition = new Vector3(0, 0, -1);

        host.RunFrame();

        Assert.Equal(new Vector3(x, y, -1), bar.Thumb.cachedTransform.LocalPosition);
    }

    [Fact]
    public void Alpha_fades_both_sprites_and_hides_their_objects_below_a_thousandth()
    {
        using var host = new HeadlessHost();
        var bar = new Bar();

        bar.Component.alpha = 0.0005f;
        Assert.False(bar.Track.Owner.ActiveSelf);
        Assert.False(bar.Thumb.Owner.ActiveSelf);
        // The small alpha is still reported as set, although the objects are switched off.
        Assert.Equal(0.0005f, bar.Component.alpha);

        // Raising alpha above 0.001 must switch both objects on again, not just change their
        // colour.
        bar.Component.alpha = 0.002f;
        Assert.True(bar.Track.Owner.ActiveSelf);
        Assert.True(bar.Thumb.Owner.ActiveSelf);
        Assert.Equal(0.002f, bar.Track.alpha);
    }

    [Fact]
    public void Turning_the_bar_swaps_a_track_that_does_not_suit_the_new_direction_and_back()
    {
        using var host = new HeadlessHost();
        var bar = new Bar();

        bar.Component.direction = Lumo2UIScrollBar.Direction.Vertical;
        Assert.Equal(new Vector3(20, 200, 1), bar.Track.cachedTransform.LocalScale);
        // The track already suits a vertical bar, so setting the direction again must not swap its
        // sides back.
        bar.Component.direction = Lumo2UIScrollBar.Direction.Vertical;
        Assert.Equal(new Vector3(20, 200, 1), bar.Track.cachedTransform.LocalScale);
        bar.Component.direction = Lumo2UIScrollBar.Direction.Horizontal;
        Assert.Equal(new Vector3(200, 20, 1), bar.Track.cachedTransform.LocalScale);
    }

    [Theory]
    // A tap at a pixel x on the track centres the thumb there, clamped to the ends.
    [InlineData(1090, 0.7f)]
    [InlineData(970, 0f)]
    [InlineData(1155, 1f)]
    public void A_tap_on_the_track_centres_the_thumb_on_it_and_the_release_ends_the_press(int x, float expected)
    {
        using var rig = new EventRig();
        var bar = new Bar(rig, colliders: true);
        // Starting at 0.3 puts the thumb on pixels 1005 to 1055, clear of the three taps, and
        // makes each expected value a real change.
        bar.Component.scrollValue = 0.3f;
        rig.Frame();
        var ended = 0;
        var changes = 0;
        bar.Component.onEnd = _ => ended++;
        bar.Component.onChange = _ => changes++;

        // A tap at 1090 puts the thumb's left edge at 1065, so the value is (1065 - 960) / 150 =
        // 0.7. At 970 the edge would be 945, before the track, so the value clamps to 0.
        rig.Play(FormattableString.Invariant($"d0@{x},540"));
        Assert.Equal(expected, bar.Component.scrollValue, 4);
        Assert.Equal(1, changes);
        Assert.Equal(0, ended);
        rig.Play("u0");
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_thumb_drag_centres_the_thumb_on_its_centre_at_the_press_plus_the_finger_s_whole_movement()
    {
        using var rig = new EventRig();
        var bar = new Bar(rig, colliders: true);
        var ended = 0;
        bar.Component.onEnd = _ => ended++;

        // The thumb spans pixels 960..1010; grabbed 40 left of its centre and moved 60 to the right.
        rig.Play("d0@965,540 | m0@1000,540 | m0@1025,540");
        // The thumb's centre starts at 985 and the finger moves from 965 to 1025, which takes the
        // centre to 1045 and the left edge to 1020: (1020 - 960) / 150 = 0.4. The movement counts
        // from the press, so the stop at 1000 changes nothing.
        Assert.Equal(0.4f, bar.Component.scrollValue, 3);
        rig.Play("m0@2000,540");
        Assert.Equal(1f, bar.Component.scrollValue);
        rig.Play("u0");
        Assert.Equal(1, ended);
    }
}
