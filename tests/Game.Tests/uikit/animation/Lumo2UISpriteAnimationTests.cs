/*
 * Checks the components that change a sprite over time: a flip book, a frame picked by number, and
 * colours pushed to one widget or to a group. Each test builds a UiScene, puts the component on a
 * sprite or a parent of sprites, sets its fields and calls scene.Frame, during which the component
 * does its work. The flip-book tests also set Clock.Step, the seconds that one such frame lasts.
 * Results are read from the sprite's name or colour.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Game.Tests.uikit.sprite;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.animation;

[Collection(VirtualScreenCollection.Name)]
public sealed class Lumo2UISpriteAnimationTests
{
    // Frames named out of order in the atlas: the animation sorts them.
    private static Lumo2UIAtlas FramesAtlas() => TestAtlas.Blank(64, 64,
        ("run_2", new Rect(32, 0, 16, 16)), ("run_0", new Rect(0, 0, 16, 16)), ("walk", new Rect(0, 32, 16, 16)), ("run_1", new Rect(16, 0, 16, 16)));

    [Fact]
    public void A_long_frame_advances_one_flip_book_frame_and_a_short_loop_stops_on_its_last()
    {
        using var scene = new UiScene();
        var s = SpriteFixture.Add<Lumo2UISprite>(scene, FramesAtlas(), "run_0", Vector2.Zero, new Vector2(16, 16));
        var a = s.Owner.AddComponent<Lumo2UISpriteAnimation>();
        a.namePrefix = "run_";
        a.loop = false;
        // 0.1 s covers about three flip-book frames of 1/30 s, yet the index moves by only one in
        // each scene frame.
        scene.Host.Clock.Step = 0.1;
        scene.Frame();
        // The atlas lists run_2, run_0, walk, run_1. The prefix drops walk, and the rest come out
        // in name order.
        Assert.Equal(["run_0", "run_1", "run_2"], a.mSpriteNames);
        Assert.Equal("run_1", s.spriteName);
        scene.Frame();
        Assert.Equal("run_2", s.spriteName);
        // Reaching the last frame does not stop the animation; the next attempt to advance does.
        Assert.True(a.isPlaying);
        scene.Frame();
        // Past the end of a one-shot: stopped, index back at 0, the last frame left on screen.
        Assert.False(a.isPlaying);
        Assert.Equal(0, a.mIndex);
        Assert.Equal("run_2", s.spriteName);
        scene.Frame(3);
        Assert.Equal("run_2", s.spriteName);
    }

    [Fact]
    public void The_surplus_of_a_long_frame_is_spent_in_the_next_frames()
    {
        using var scene = new UiScene();
        var s = SpriteFixture.Add<Lumo2UISprite>(scene, FramesAtlas(), "run_0", Vector2.Zero, new Vector2(16, 16));
        var a = s.Owner.AddComponent<Lumo2UISpriteAnimation>();
        a.namePrefix = "run_";
        scene.Host.Clock.Step = 0.1;
        scene.Frame();
        Assert.Equal(1, a.mIndex);
        // One flip-book frame is taken off the 0.1 s, leaving about 0.0667 s in mDelta.
        Assert.Equal(0.1f - (1f / 30f), a.mDelta, 4);
        scene.Host.Clock.Step = 0.001;
        // 0.0667 + 0.001 is still over 1/30, so the index advances and about 0.0343 s is left. The
        // next frame makes that 0.0353, just enough for one more step.
        scene.Frame();
        Assert.Equal(2, a.mIndex);
        scene.Frame();
        // Looping: from the last frame back to the first.
        Assert.Equal(0, a.mIndex);
        Assert.Equal("run_0", s.spriteName);
        Assert.True(a.isPlaying);
    }

    /// <summary>
    /// The number is cut, not rounded, so 2.9 gives index 2. There are three run_ frames, so 3 and
    /// 7.5 lie past the end and leave the sprite on walk, a name the prefix can't select.
    /// </summary>
    [Theory]
    [InlineData(2.9f, "run_2")]
    [InlineData(1f, "run_1")]
    [InlineData(3f, "walk")]
    [InlineData(7.5f, "walk")]
    public void A_frame_number_shows_its_frame_and_one_past_the_list_changes_nothing(float current, string shown)
    {
        using var scene = new UiScene();
        var s = SpriteFixture.Add<Lumo2UISprite>(scene, FramesAtlas(), "walk", Vector2.Zero, new Vector2(16, 16));
        var f = s.Owner.AddComponent<Lumo2UISpriteFrame>();
        f.FramePrefix = "run_";
        f.Current = current;
        scene.Frame();
        Assert.Equal(shown, s.spriteName);
    }

    [Fact]
    public void A_hiding_group_fade_lowers_only_brighter_widgets()
    {
        using var scene = new UiScene();
        var atlas = TestAtlas.Create();
        var group = UiScene.Child("group", scene.Panel.cachedTransform);
        var bright = SpriteFixture.Add<Lumo2UISprite>(group.Transform, atlas, "red", Vector2.Zero, new Vector2(8, 8));
        var faint = SpriteFixture.Add<Lumo2UISprite>(group.Transform, atlas, "green", Vector2.Zero, new Vector2(8, 8));
        faint.color = new Color(0.2f, 0.4f, 0.6f, 0.3f);
        bright.color = new Color(0.9f, 0.8f, 0.7f, 1f);
        var g = group.AddComponent<Lumo2UISpriteColorGroup>();
        g.AlphaHideAnim = true;
        // Only the alpha counts here: 1 drops to 0.5, while 0.3 is already lower and stays. The
        // group's black does not reach either widget.
        g.Color = new Color(0f, 0f, 0f, 0.5f);
        scene.Frame();
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 0.5f), bright.color);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.3f), faint.color);
    }

    [Fact]
    public void Group_colours_reach_collected_widgets_only_and_move_only_when_changed()
    {
        using var scene = new UiScene();
        var atlas = TestAtlas.Create();
        var group = UiScene.Child("group", scene.Panel.cachedTransform);
        var a = SpriteFixture.Add<Lumo2UISprite>(group.Transform, atlas, "red", Vector2.Zero, new Vector2(8, 8));
        // Switched off before the group is added, to show that inactive widgets are collected too.
        // The sprite named late comes after the group and is missed until Refresh.
        a.Owner.SetActive(false);
        var g = group.AddComponent<Lumo2UISpriteColorGroup>();
        var late = SpriteFixture.Add<Lumo2UISprite>(group.Transform, atlas, "green", Vector2.Zero, new Vector2(8, 8));
        g.Color = new Color(1f, 0f, 0f, 1f);
        scene.Frame();
        Assert.Equal(g.Color, a.color);
        Assert.Equal(Color.White, late.color);
        // Nothing moved since: a colour set by other code stays.
        a.color = Color.Blue;
        scene.Frame();
        Assert.Equal(Color.Blue, a.color);
        g.Refresh();
        // Writes the colour at once, so no scene frame is needed before the check.
        g.ForceUpdate(Color.Green);
        Assert.Equal(Color.Green, late.color);

        g.AlphaOnly = true;
        a.color = new Color(0.1f, 0.2f, 0.3f, 1f);
        // The colour has to differ from the last one pushed, or the group would leave the widgets
        // alone. Only its alpha of 0.25 arrives; red, green and blue stay the widget's own.
        g.Color = new Color(1f, 1f, 1f, 0.25f);
        scene.Frame();
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), a.color);
    }

    [Fact]
    public void A_single_colour_pushes_its_moves_and_adopts_the_widgets_otherwise()
    {
        using var scene = new UiScene();
        var s = SpriteFixture.Add<Lumo2UISprite>(scene, TestAtlas.Create(), "red", Vector2.Zero, new Vector2(8, 8));
        var c = s.Owner.AddComponent<Lumo2UISpriteColor>();
        Assert.Same(s, c.Widget);
        // A change to Color goes out to the widget on the next frame.
        c.Color = Color.Red;
        scene.Frame();
        Assert.Equal(Color.Red, s.color);
        // Color has not moved since the last frame, so the flow turns round: the widget's grey is
        // taken into both Color and Last.
        s.color = Color.Gray;
        scene.Frame();
        Assert.Equal(Color.Gray, c.Color);
        Assert.Equal(Color.Gray, c.Last);
        c.ForceUpdate(Color.Yellow);
        Assert.Equal(Color.Yellow, s.color);
        // Initial still holds the white the sprite had when the component was added, whatever was
        // pushed or adopted since.
        Assert.Equal(Color.White, c.Initial);
    }
}
