/*
 * Checks the basic Lumo2UISprite: how it resolves its name in an atlas, which quad it writes, how
 * it snaps to pixels, and how it follows changes to its atlas. Tests create sprites on a UiScene
 * and run scene.Frame to let the panel rebuild, which also clears isChanged. A test about marking
 * therefore runs a frame first and then looks at isChanged right after the write. Tests about
 * geometry call Fill or read outerUV, where v counts from the bottom of the texture.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;
using static Kvw.Game.Tests.uikit.sprite.SpriteFixture;

namespace Kvw.Game.Tests.uikit.sprite;

[Collection(VirtualScreenCollection.Name)]
public class Lumo2UISpriteTests
{
    [Fact]
    public void WritingTheCurrentNameOrAnEmptyOneTwiceLeavesTheWidgetAlone()
    {
        using var scene = new UiScene();
        var s = Add<Lumo2UISprite>(scene, TestAtlas.Create(), "green", Vector2.Zero, new Vector2(32, 32));
        scene.Frame();
        Assert.False(s.isChanged);

        s.spriteName = "green";
        Assert.False(s.isChanged);
        s.spriteName = "blue";
        Assert.True(s.isChanged);
        Assert.Same(s.atlas!.sprites[2], s.sprite);

        // An emptied name falls back to the first sprite at the next rebuild.
        s.spriteName = null;
        // The setter stores null as an empty string, so a reader gets no null here.
        Assert.Equal("", s.spriteName);
        scene.Frame();
        Assert.Equal("red", s.spriteName);

        // An atlas without sprites offers nothing to fall back to, so the name stays empty and
        // writing empty or null again counts as no change.
        var empty = Add<Lumo2UISprite>(scene, TestAtlas.Blank(8, 8), "", Vector2.Zero, new Vector2(8, 8));
        scene.Frame();
        Assert.False(empty.isChanged);
        empty.spriteName = "";
        empty.spriteName = null;
        Assert.False(empty.isChanged);
        Assert.Null(empty.sprite);
    }

    [Fact]
    public void ANameTheAtlasLacksDrawsItsFirstSpriteAndTakesItsName()
    {
        using var scene = new UiScene();
        var s = Add<Lumo2UISprite>(scene, TestAtlas.Create(), "no such sprite", Vector2.Zero, new Vector2(32, 32));
        scene.Frame();

        // The fallback overwrites the requested name, so adding the missing sprite to the atlas
        // later would not bring it back by itself.
        Assert.Equal("red", s.spriteName);
        Assert.Equal(TestAtlas.ToTexCoords(new Rect(0, 0, 32, 32)), s.outerUV);
    }

    [Fact]
    public void TheQuadRunsFromTopRightAndCarriesTheRecordAndTheColour()
    {
        using var scene = new UiScene();
        var s = Add<Lumo2UISprite>(scene, TestAtlas.Create(), "red", Vector2.Zero, new Vector2(32, 32));
        s.color = new Color(1f, 0.5f, 0f, 0.25f);
        var f = Fill(s);

        // Corners go top right, bottom right, bottom left, top left; the texture coordinates and
        // colours below follow the same order.
        Assert.Equal([new(1, 0, 0), new(1, -1, 0), new(0, -1, 0), new(0, 0, 0)], f.Verts.buffer![..4]);
        // The record is 32 of 128 texels at the top left, so u runs from 0 to 0.25 and v from 0.75
        // to 1.
        Assert.Equal([new(0.25f, 1f), new(0.25f, 0.75f), new(0f, 0.75f), new(0f, 1f)], f.Uvs.buffer![..4]);
        Assert.All(f.Cols.buffer![..4], c => Assert.Equal((Color32)s.color, c));
    }

    [Fact]
    public void RecordsInTextureCoordinatesDrawTheSameRectangle()
    {
        using var scene = new UiScene();
        var px = Add<Lumo2UISprite>(scene, TestAtlas.Create(), "arrow", Vector2.Zero, new Vector2(32, 32));
        var uv = Add<Lumo2UISprite>(scene, TestAtlas.Create(Lumo2UIAtlas.Coordinates.TexCoords), "arrow", Vector2.Zero, new Vector2(32, 32));
        // One atlas stores its records in pixels and the other in texture coordinates; both must
        // end in the same units here.
        Assert.Equal(px.outerUV, uv.outerUV);
    }

    [Fact]
    public void TheOuterOffsetMovesEachEdgeByItself()
    {
        using var scene = new UiScene();
        var atlas = TestAtlas.Blank(100, 100, ("strip", new Rect(10, 0, 10, 50)));
        var s = Add<Lumo2UISprite>(scene, atlas, "strip", Vector2.Zero, new Vector2(10, 50));
        // The left edge moves by 1, from 10 to 11, and the right edge by 1 - 3 = -2, from 20 to
        // 18. On a 100-pixel texture that is u 0.11 to 0.18.
        s.OuterOffset = new Rect(1, 0, -3, 0);
        // Recomputes the coordinates at once instead of waiting for a frame.
        s.UpdateUVs(true);

        Near(0.11f, s.outerUV.XMin);
        Near(0.18f, s.outerUV.XMax);
        Near(0.5f, s.outerUV.YMin);
        Near(1f, s.outerUV.YMax);
    }

    [Theory]
    [InlineData(Lumo2UIWidget.Pivot.Center, 10.5f, 7f)]
    [InlineData(Lumo2UIWidget.Pivot.Left, 10f, 7f)]
    [InlineData(Lumo2UIWidget.Pivot.Top, 10.5f, 7f)]
    public void PixelPerfectTakesTheRecordsSizeAndSnapsOddSizesToHalfPixels(Lumo2UIWidget.Pivot pivot, float x, float y)
    {
        using var scene = new UiScene();
        var atlas = TestAtlas.Blank(64, 64, ("odd", new Rect(0, 0, 31, 20)));
        var s = Add<Lumo2UISprite>(scene, atlas, "odd", new Vector2(10.2f, 6.6f), new Vector2(50, 50), pivot);
        // Sets the exact start with a depth of 0.4, which the snap must bring to 0.
        s.cachedTransform.LocalPosition = new Vector3(10.2f, 6.6f, 0.4f);
        s.MakePixelPerfect();

        Assert.Equal(new Vector3(31, 20, 1), s.cachedTransform.LocalScale);
        // With a centred pivot an odd width of 31 needs its middle on a half pixel, so x goes from
        // 10.2 to 10.5. With a left pivot x is an edge and goes to 10. The height of 20 is even,
        // so y is whole in the three cases.
        Assert.Equal(new Vector3(x, y, 0), s.cachedTransform.LocalPosition);
    }

    [Fact]
    public void MarginsShiftThePivot()
    {
        using var scene = new UiScene();
        var atlas = TestAtlas.Blank(64, 64, ("padded", new Rect(0, 0, 16, 16)));
        var rec = atlas.sprites[0];
        (rec.paddingLeft, rec.paddingRight, rec.paddingTop, rec.paddingBottom) = (0.1f, 0.2f, 0.3f, 0.4f);
        var s = Add<Lumo2UISprite>(scene, atlas, "padded", Vector2.Zero, new Vector2(16, 16));

        Assert.True(rec.hasPadding);
        // A centred pivot moves by half the difference of opposite margins: x is -0.5 + (0.1 -
        // 0.2) / 2 = -0.55, and y is 0.5 + (0.4 - 0.3) / 2 = 0.55.
        Near(-0.55f, s.pivotOffset.X);
        Near(0.55f, s.pivotOffset.Y);
        s.pivot = Lumo2UIWidget.Pivot.BottomRight;
        // At a corner the margin on that side counts in full: x is -1 - 0.2 and y is 1 + 0.4.
        Near(-1.2f, s.pivotOffset.X);
        Near(1.4f, s.pivotOffset.Y);
        s.pivot = Lumo2UIWidget.Pivot.TopLeft;
        Assert.Equal(new Vector2(0.1f, -0.3f), s.pivotOffset);
    }

    [Fact]
    public void AnAtlasChangeReachesTheSpritesThatDrawFromIt()
    {
        using var scene = new UiScene();
        var atlas = TestAtlas.Create();
        var other = TestAtlas.Create(name: "other atlas");
        var s = Add<Lumo2UISprite>(scene, atlas, "blue", Vector2.Zero, new Vector2(32, 32));
        var unrelated = Add<Lumo2UISprite>(scene, other, "blue", Vector2.Zero, new Vector2(32, 32));
        scene.Frame();
        Assert.False(s.isChanged);

        atlas.pixelSize = 2f;
        // The mark is set inside the atlas's setter, before a frame runs, and only on sprites that
        // draw from this atlas.
        Assert.True(s.isChanged);
        Assert.False(unrelated.isChanged);
        Assert.Equal("blue", s.spriteName);

        var replacement = TestAtlas.Blank(64, 64, ("blue", new Rect(0, 0, 16, 16)));
        // The sprite keeps its reference to the first atlas, which now hands out the replacement's
        // records. "blue" is looked up there by name, and 16 of 64 pixels give the 0.25 expected
        // below.
        atlas.replacement = replacement;
        scene.Frame();
        Assert.Equal(Rect.MinMax(0, 0.75f, 0.25f, 1f), s.outerUV);
    }

    [Fact]
    public void ASpriteTakesItsAtlasMaterialBackAfterBeingSwitchedOffAndOn()
    {
        using var scene = new UiScene();
        var atlas = TestAtlas.Create();
        var s = Add<Lumo2UISprite>(scene, atlas, "green", Vector2.Zero, new Vector2(32, 32));
        scene.Frame();
        s.Enabled = false;
        scene.Frame();
        // Disabling takes the sprite out of the panel's list, so enabling it has to register it
        // again and restore its material.
        Assert.DoesNotContain(s, scene.Panel.widgets);

        s.Enabled = true;
        scene.Frame(2);
        Assert.Contains(s, scene.Panel.widgets);
        Assert.Same(atlas.spriteMaterial, s.material);
        // A first vertex away from zero shows that the draw call carries real geometry and not
        // just the right material.
        Assert.Contains(scene.Panel.drawCalls, dc => dc.material == atlas.spriteMaterial && UiScene.Shown(dc)!.VertexData[0] != Vector3.Zero);
        Assert.Equal(TestAtlas.ToTexCoords(new Rect(32, 0, 32, 32)), s.outerUV);
    }

    [Fact]
    public void ANewAtlasMaterialReachesItsSprites()
    {
        using var scene = new UiScene();
        var atlas = TestAtlas.Create();
        var s = Add<Lumo2UISprite>(scene, atlas, "green", Vector2.Zero, new Vector2(32, 32));
        scene.Frame();

        var swapped = UiScene.NewMaterial("swapped", TestAtlas.Texture());
        atlas.spriteMaterial = swapped;
        scene.Frame(3);
        // The sprite was not touched directly; the new material reaches it through the atlas, and
        // the panel then draws with it.
        Assert.Same(swapped, s.material);
        Assert.Contains(scene.Panel.drawCalls, dc => dc.material == swapped && UiScene.Shown(dc)!.VertexData[0] != Vector3.Zero);
    }

    [Fact]
    public void FastSettingSkipsTheLookUp()
    {
        using var scene = new UiScene();
        var atlas = TestAtlas.Create();
        var s = Add<Lumo2UISprite>(scene, atlas, "red", Vector2.Zero, new Vector2(32, 32));
        scene.Frame();

        // The record is handed over directly, so the name is taken from it and the atlas is not
        // searched.
        s.SetAtlasAndSpriteFast(atlas, atlas.sprites[3]);
        Assert.True(s.isChanged);
        Assert.Equal("yellow", s.spriteName);
        Assert.Same(atlas.sprites[3], s.sprite);

        s.SetAtlasAndSpriteFast(null, atlas.sprites[1]);
        Assert.Null(s.atlas);
        // Without an atlas the record passed in is dropped too. The name becomes null here, not
        // the empty string that the spriteName setter would leave.
        Assert.Null(s.spriteName);
        Assert.Null(s.sprite);
    }
}
