/*
 * Checks Lumo2UIDynamicSprite, which draws a freely chosen area of its atlas texture instead of a
 * fixed sprite record. The area can be written as OffsetRect or as UV, and a write to one updates
 * the other in the units of the atlas. The last test adds the animation component, which pushes
 * its own rectangle to the sprite during a frame, but only when that rectangle has changed.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.sprite;

[Collection(VirtualScreenCollection.Name)]
public sealed class Lumo2UIDynamicSpriteTests
{
    private static Lumo2UIDynamicSprite Make(UiScene scene, Lumo2UIAtlas atlas, string name = "a") =>
        SpriteFixture.Add<Lumo2UIDynamicSprite>(scene, atlas, name, Vector2.Zero, new Vector2(10, 10));

    [Fact]
    public void Pixel_areas_become_texture_coordinates_and_back()
    {
        using var scene = new UiScene();
        var s = Make(scene, TestAtlas.Blank(256, 128, ("a", new Rect(0, 0, 16, 16))));
        // Pixels count from the top and texture coordinates from the bottom: u is 64 / 256 = 0.25,
        // and v is 1 - (32 + 64) / 128 = 0.25.
        s.OffsetRect = new Rect(64, 32, 128, 64);
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), s.UV);

        // The way back: x is 0.5 * 256 = 128, and y is (1 - 0 - 0.5) * 128 = 64.
        s.UV = new Rect(0.5f, 0f, 0.25f, 0.5f);
        Assert.Equal(new Rect(128, 64, 64, 64), s.OffsetRect);

        var f = SpriteFixture.Fill(s);
        // Corner 0 is the top right and takes the area's maximum, 0.5 + 0.25 = 0.75; corner 2 is
        // the bottom left and takes its minimum.
        Assert.Equal(new Vector2(0.75f, 0.5f), f.UV(0, 0));
        Assert.Equal(new Vector2(0.5f, 0f), f.UV(0, 2));
    }

    [Fact]
    public void Writing_the_same_area_marks_nothing_and_a_texture_atlas_keeps_both_equal()
    {
        using var scene = new UiScene();
        var s = Make(scene, TestAtlas.Create(Lumo2UIAtlas.Coordinates.TexCoords), "red");
        var r = new Rect(0.1f, 0.2f, 0.3f, 0.4f);
        s.OffsetRect = r;
        Assert.Equal(r, s.UV);
        // Cleared by hand, so that only the two repeated writes below could set it again.
        s.mChanged = false;
        s.OffsetRect = r;
        s.UV = r;
        Assert.False(s.isChanged);
        var q = new Rect(0.5f, 0.5f, 0.1f, 0.1f);
        s.UV = q;
        Assert.Equal(q, s.OffsetRect);
        Assert.True(s.isChanged);
    }

    [Fact]
    public void Reset_shows_the_named_sprite_and_snapping_takes_the_area_size()
    {
        using var scene = new UiScene();
        var s = Make(scene, TestAtlas.Create(), "green");
        s.ResetUV();
        Assert.Equal(new Rect(32, 0, 32, 32), s.OffsetRect);
        s.OffsetRect = new Rect(0, 0, 21, 10);
        // The depth of 0.4 is there to be snapped to 0 along with x and y.
        s.cachedTransform.LocalPosition = new Vector3(4.2f, 7.7f, 0.4f);
        s.MakePixelPerfect();
        Assert.Equal(new Vector3(21, 10, 1), s.cachedTransform.LocalScale);
        // Odd width on a centred pivot: half a pixel; even height: whole.
        Assert.Equal(new Vector3(4.5f, 8f, 0f), s.cachedTransform.LocalPosition);
    }

    [Fact]
    public void The_uv_animation_copies_its_rectangle_when_it_moves()
    {
        using var scene = new UiScene();
        var s = Make(scene, TestAtlas.Create(), "green");
        var anim = s.Owner.AddComponent<Lumo2UIDynamicSpriteUVAnimation>();
        // The animation finds the sprite on its own object without being assigned one.
        Assert.Same(s, anim.sprite);
        anim.OffsetRect = new Rect(8, 8, 16, 16);
        scene.Frame();
        Assert.Equal(new Rect(8, 8, 16, 16), s.OffsetRect);
        // A direct write to the sprite lasts through the next frame, because the animation's own
        // rectangle has not moved since its last copy.
        s.OffsetRect = new Rect(0, 0, 4, 4);
        scene.Frame();
        Assert.Equal(new Rect(0, 0, 4, 4), s.OffsetRect);
        // ResetUV copies the other way, from the sprite to the animation.
        anim.ResetUV();
        Assert.Equal(new Rect(0, 0, 4, 4), anim.OffsetRect);
    }
}
