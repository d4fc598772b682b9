/*
 * Checks the geometry helpers of Lumo2Math and the scale helpers of Lumo2Extension against
 * hand-worked numbers. The first test is plain arithmetic on rects; the others build a UiScene,
 * hang quads or sprites below its panel and ask for bounds or scales in the panel's space or the
 * world's. Expected values follow from a widget's position, size and pivot, then from the
 * transforms above it.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.tools;

[Collection(VirtualScreenCollection.Name)]
public class Lumo2MathBoundsTests
{
    [Fact]
    public void PixelRectsAndTextureCoordinatesConvertBothWays()
    {
        // Pixel rects count y from the top and texture coordinates from the bottom, so a height of
        // 32 in 128 becomes 1 - 0.25 = 0.75 up to 1.
        var uv = Lumo2Math.ConvertToTexCoords(new Rect(0f, 0f, 64f, 32f), 128, 128);
        Assert.Equal(Rect.MinMax(0f, 0.75f, 0.5f, 1f), uv);
        // A zero texture width leaves nothing to divide by, so the rect comes back unchanged.
        Assert.Equal(new Rect(1f, 2f, 3f, 4f), Lumo2Math.ConvertToTexCoords(new Rect(1f, 2f, 3f, 4f), 0, 128));
        Assert.Equal(new Rect(0f, 0f, 64f, 32f), Lumo2Math.ConvertToPixels(uv, 128, 128, true));
        Assert.Equal(default, Lumo2Math.ConvertToPixels(uv, 128, 0, true));
        // Each edge is rounded by itself with halves to even: 2.5 goes to 2 and 3.5 to 4.
        Assert.Equal(Rect.MinMax(0f, 2f, 4f, 4f), Lumo2Math.MakePixelPerfect(Rect.MinMax(0.4f, 2.5f, 3.5f, 4.2f)));
        // With a texture size the edges snap to whole texels: 0.502 * 128 = 64.256 becomes 64,
        // which is 0.5 again.
        Assert.Equal(Rect.MinMax(0f, 0.75f, 0.5f, 1f), Lumo2Math.MakePixelPerfect(Rect.MinMax(0.001f, 0.749f, 0.502f, 1f), 128, 128));
    }

    [Fact]
    public void WidgetBoundsCoverTheWidgetsBelowATransform()
    {
        using var scene = new UiScene();
        var group = UiScene.Child("group", scene.Panel.cachedTransform, new Vector3(100f, 0f, 0f));
        // With no widgets below, the bounds are empty rather than missing: at the object's
        // position in world space, at the origin in relative space.
        Assert.Equal(new Bounds(group.Transform.Position, Vector3.Zero), Lumo2Math.CalculateAbsoluteWidgetBounds(group.Transform));
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), Lumo2Math.CalculateRelativeWidgetBounds(group.Transform));

        var m = UiScene.NewMaterial("m");
        UiScene.AddQuad(group.Transform, m, new Vector2(-10f, 0f), new Vector2(20f, 10f));
        var right = UiScene.AddQuad(group.Transform, m, new Vector2(30f, 5f), new Vector2(4f, 4f));
        // The top-left pivot puts this quad at x 30 to 34 and y 1 to 5, where a centred one would
        // start at 28.
        right.pivot = Lumo2UIWidget.Pivot.TopLeft;
        var hidden = UiScene.AddQuad(group.Transform, m, new Vector2(500f, 0f), new Vector2(4f, 4f));
        hidden.Owner.SetActive(false);

        // The group's offset of 100 is added: the left quad spans 80 to 100, the right one 130 to
        // 134. The inactive quad at 500 would push the maximum far out if it counted.
        var local = Lumo2Math.CalculateRelativeWidgetBounds(scene.Panel.cachedTransform, group.Transform);
        Assert.Equal(new Vector3(80f, -5f, 0f), local.Min);
        Assert.Equal(new Vector3(134f, 5f, 0f), local.Max);

        var world = Lumo2Math.CalculateAbsoluteWidgetBounds(group.Transform);
        // One panel unit is 2/320 of a world unit here, so 80 becomes 0.5.
        var s = 2f / 320f;
        Assert.Equal(80f * s, world.Min.X, 5);
        Assert.Equal(134f * s, world.Max.X, 5);
    }

    [Fact]
    public void InnerBoundsLeaveOutASlicedSpritesBorder()
    {
        using var scene = new UiScene();
        var atlas = TestAtlas.Create();
        var frame = Kvw.Game.Tests.uikit.sprite.SpriteFixture.Add<Lumo2UISlicedSprite>(scene, atlas, "frame", new Vector2(10f, 0f), new Vector2(128f, 128f));
        // The sprite is passed as its base type, yet the border is still taken off. The outer box
        // runs from -54 to 74 in x; 24 less on each side leaves -30 to 50.
        var inner = Lumo2Math.CalculateRelativeInnerBounds(scene.Panel.cachedTransform, (Lumo2UISprite)frame);
        Assert.Equal(new Vector3(-30f, -40f, 0f), inner.Min);
        Assert.Equal(new Vector3(50f, 40f, 0f), inner.Max);

        var plain = Kvw.Game.Tests.uikit.sprite.SpriteFixture.Add<Lumo2UISprite>(scene, atlas, "red", Vector2.Zero, new Vector2(32f, 32f));
        var whole = Lumo2Math.CalculateRelativeInnerBounds(scene.Panel.cachedTransform, plain);
        Assert.Equal(new Vector3(-16f, -16f, 0f), whole.Min);
    }

    [Fact]
    public void ScalesMultiplyUpToThePanelOrTheRoot()
    {
        using var scene = new UiScene();
        var group = UiScene.Child("group", scene.Panel.cachedTransform);
        group.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        scene.Panel.cachedTransform.LocalScale = new Vector3(5f, 5f, 1f);
        var w = UiScene.AddQuad(group.Transform, UiScene.NewMaterial("m"), Vector2.Zero, new Vector2(10f, 10f));
        // The first product stops below the panel: 10 * 2 = 20 and 10 * 3 = 30. The second takes
        // in the panel's own 5, giving 100 and 150.
        Assert.Equal(new Vector3(20f, 30f, 1f), Lumo2Extension.LastWidgetScale(w));
        Assert.Equal(new Vector3(100f, 150f, 1f), Lumo2Extension.LastLumoScale(w.cachedTransform));
    }
}
