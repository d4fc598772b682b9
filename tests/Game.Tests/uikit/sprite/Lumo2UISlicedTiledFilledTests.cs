/*
 * Checks the geometry and texture coordinates written by three sprite kinds: nine-slice, tiled and
 * filled. A test adds a widget to a UiScene, calls Fill to collect its vertices, and compares
 * corners through V and UV by quad and corner number. Vertices are in units of the widget's size,
 * so with a left or top-left pivot a full quad spans x 0 to 1 and y 0 to -1. Expected values are
 * therefore pixel lengths divided by the widget's scale, while texture coordinates are pixel
 * positions divided by the texture size.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;
using static Kvw.Game.Tests.uikit.sprite.SpriteFixture;

namespace Kvw.Game.Tests.uikit.sprite;

[Collection(VirtualScreenCollection.Name)]
public class Lumo2UISlicedTiledFilledTests
{
    private static readonly Lumo2UIWidget.Pivot L = Lumo2UIWidget.Pivot.Left;

    // The frame record is 64 texels square with 24-texel borders on every side.
    [Theory]
    [InlineData(Lumo2UIWidget.Pivot.Left, 64, 64, new[] { 0f, 0.375f, 0.625f, 1f }, new[] { 0f, -0.375f, -0.625f, -1f })]
    [InlineData(Lumo2UIWidget.Pivot.Left, 32, 64, new[] { 0f, 0.75f, 0.75f, 1.5f }, new[] { 0f, -0.375f, -0.625f, -1f })]
    [InlineData(Lumo2UIWidget.Pivot.Right, 32, 64, new[] { -0.5f, 0.25f, 0.25f, 1f }, new[] { 0f, -0.375f, -0.625f, -1f })]
    [InlineData(Lumo2UIWidget.Pivot.BottomLeft, 32, 32, new[] { 0f, 0.75f, 0.75f, 1.5f }, new[] { 0.5f, -0.25f, -0.25f, -1f })]
    [InlineData(Lumo2UIWidget.Pivot.TopLeft, 32, 32, new[] { 0f, 0.75f, 0.75f, 1.5f }, new[] { 0f, -0.75f, -0.75f, -1.5f })]
    public void NineSliceBordersKeepTheirPixelsAndOutgrowASmallWidgetOnThePivotsOtherSide(Lumo2UIWidget.Pivot pivot, float w, float h, float[] columns, float[] rows)
    {
        using var scene = new UiScene();
        // A 24-pixel border is 24 / 64 = 0.375 of a 64-wide widget but 24 / 32 = 0.75 of a 32-wide
        // one. There the two borders need 1.5 widths, so the centre shrinks to nothing. The excess
        // of 0.5 goes to the right with a left pivot and to the left with a right pivot, hence
        // columns from -0.5 to 1.
        var s = Add<Lumo2UISlicedSprite>(scene, TestAtlas.Create(), "frame", Vector2.Zero, new Vector2(w, h), pivot);
        var f = Fill(s);

        Assert.Equal(9, f.Quads);
        // Quads run down the left column first; corner 2 is a quad's bottom left, corner 0 its top right.
        float[] xs = [f.V(0, 2).X, f.V(0, 0).X, f.V(3, 0).X, f.V(6, 0).X];
        float[] ys = [f.V(0, 0).Y, f.V(0, 2).Y, f.V(1, 2).Y, f.V(2, 2).Y];
        for (var i = 0; i < 4; i++)
        {
            Near(columns[i], xs[i]);
            Near(rows[i], ys[i]);
        }
        // The corner slice shows the record's top-left 24 texels.
        Assert.Equal(new Vector2(0f, 0.75f), f.UV(0, 3));
        // 24 of 128 texels are 0.1875, so the slice ends at u 0.1875 and, counted down from 0.75,
        // at v 0.5625.
        Near(24f / 128, f.UV(0, 0).X);
        Near(0.75f - (24f / 128), f.UV(0, 1).Y);
    }

    [Fact]
    public void WithoutItsCentreANineSliceIsEightQuadsAndEqualRectsAreOne()
    {
        using var scene = new UiScene();
        var atlas = TestAtlas.Create();
        var s = Add<Lumo2UISlicedSprite>(scene, atlas, "frame", Vector2.Zero, new Vector2(100, 100));
        // The frame starts at (0, 32) in the atlas; 24 texels of border on both sides put its
        // centre at (24, 56) and leave 64 - 48 = 16 texels.
        var inner = TestAtlas.ToTexCoords(new Rect(24, 56, 16, 16));
        // The centre is searched for by its bottom-left texture coordinate, so its place in the
        // quad order does not matter.
        Assert.Contains(Enumerable.Range(0, 9), q => Fill(s).UV(q, 2) == new Vector2(inner.XMin, inner.YMin));

        s.fillCenter = false;
        var f = Fill(s);
        Assert.Equal(8, f.Quads);
        Assert.DoesNotContain(Enumerable.Range(0, 8), q => f.UV(q, 2) == new Vector2(inner.XMin, inner.YMin));

        var plain = Add<Lumo2UISlicedSprite>(scene, atlas, "red", Vector2.Zero, new Vector2(100, 100));
        var one = Fill(plain);
        // A record without borders has equal inner and outer rectangles, and the sprite then falls
        // back to a single plain quad.
        Assert.Equal(1, one.Quads);
        Assert.Equal(new Vector3(1, 0, 0), one.V(0, 0));
    }

    [Fact]
    public void NineSliceBordersAreInPixelsWhateverTheUnit()
    {
        using var scene = new UiScene();
        var px = Add<Lumo2UISlicedSprite>(scene, TestAtlas.Create(), "frame", Vector2.Zero, new Vector2(64, 64));
        var uvAtlas = TestAtlas.Create(Lumo2UIAtlas.Coordinates.TexCoords);
        uvAtlas.pixelSize = 2f;
        var uv = Add<Lumo2UISlicedSprite>(scene, uvAtlas, "frame", Vector2.Zero, new Vector2(64, 64));

        Assert.Equal(new Vector4(24, 24, 24, 24), px.border);
        // The border is scaled by the atlas's pixelSize: 24 * 2 = 48. The unit in which the
        // records are stored makes no difference.
        Assert.Equal(new Vector4(48, 48, 48, 48), uv.border);
        // A plain sprite reports no border even for a record that has one.
        Assert.Equal(Vector4.Zero, Add<Lumo2UISprite>(scene, uvAtlas, "frame", Vector2.Zero, Vector2.One).border);
        // pixelSize affects sizes on screen only, so the texture coordinates of the centre agree.
        Assert.Equal(px.innerUV, uv.innerUV);
    }

    [Fact]
    public void PixelSnapsMakeSlicedSizesEvenAndTiledSizesWhole()
    {
        using var scene = new UiScene();
        var atlas = TestAtlas.Create();
        var s = Add<Lumo2UISlicedSprite>(scene, atlas, "frame", new Vector2(3.5f, 2.5f), new Vector2(33, 20.4f));
        s.MakePixelPerfect();
        // Sliced sizes snap to even numbers, so 33 becomes 32 and 20.4 becomes 20.
        Assert.Equal(new Vector3(32, 20, 1), s.cachedTransform.LocalScale);
        // Halves go to the even neighbour: 3.5 becomes 4 and 2.5 becomes 2.
        Assert.Equal(new Vector3(4, 2, 0), s.cachedTransform.LocalPosition);

        var t = Add<Lumo2UITiledSprite>(scene, atlas, "tile", new Vector2(3.5f, 2.5f), new Vector2(33, 20.4f));
        t.MakePixelPerfect();
        // A tiled sprite needs whole sizes only, so the odd 33 stays.
        Assert.Equal(new Vector3(33, 20, 1), t.cachedTransform.LocalScale);
        Assert.Equal(Vector4.Zero, t.border);
    }

    [Fact]
    public void TilesStartTopLeftAndTheLastColumnShowsTheMatchingPartOfTheTile()
    {
        using var scene = new UiScene();
        // A tile is 32 pixels wide, so 80 pixels hold 2.5 of them: columns end at 0.4, 0.8 and,
        // cut short, at 1.
        var t = Add<Lumo2UITiledSprite>(scene, TestAtlas.Create(), "tile", Vector2.Zero, new Vector2(80, 32), L);
        var f = Fill(t);

        Assert.Equal(3, f.Quads);
        Near(0.4f, f.V(0, 0).X);
        Near(0.8f, f.V(1, 0).X);
        Near(0.8f, f.V(2, 3).X);
        Near(1f, f.V(2, 0).X);
        Near(-1f, f.V(2, 1).Y);
        // The tile spans u 0.5 to 0.75 and v 0.5 to 0.75; the cut column ends at the tile's middle.
        Assert.Equal(new Vector2(0.5f, 0.75f), f.UV(0, 3));
        Near(0.75f, f.UV(0, 0).X);
        // Half a tile is left for the third column, so u runs from 0.5 to 0.5 + 0.25 / 2 = 0.625.
        Near(0.625f, f.UV(2, 0).X);
        Near(0.5f, f.UV(2, 1).Y);
    }

    [Fact]
    public void TooSmallTilesWarnAndBecomeOnePercent()
    {
        using var scene = new UiScene();
        var t = Add<Lumo2UITiledSprite>(scene, TestAtlas.Create(), "tile", Vector2.Zero, new Vector2(10000, 32), L, objectName: "tiny tiles");
        // Capturing starts after the widget is set up, so the log covers the fill.
        using var log = new LogCapture();
        var f = Fill(t);

        Assert.Equal(1, Logged.Count(log, LogLevel.Warning, "The tiled sprite (\"UI Root/Panel/tiny tiles\") is too small.\nConsider using a bigger one."));
        // A tile would be 32 / 10000 = 0.0032 of the width, under the limit of 0.01. Both
        // directions are then set to 0.01, although the height fits one whole tile, which gives
        // about 100 by 100 quads. The upper bound allows one more row and column from float error.
        Assert.InRange(f.Quads, 100 * 100, 101 * 101);

        var untextured = TestAtlas.Blank(8, 8, ("tile", new Rect(0, 0, 8, 8)));
        untextured.material!.MainTexture = null;
        var bare = Add<Lumo2UITiledSprite>(scene, untextured, "tile", Vector2.Zero, new Vector2(80, 32));
        // Without a texture there is no tile size to work from, and the fill writes nothing.
        Assert.Equal(0, Fill(bare).Quads);
    }

    // Corner 0 is the top right, 2 the bottom left: x from corner 2 to corner 0, y from corner 0 down to corner 2.
    [Theory]
    [InlineData(Lumo2UIFilledSprite.FillDirection.Horizontal, false, 0f, 0.25f, 0f, -1f, 0f, 0.25f)]
    [InlineData(Lumo2UIFilledSprite.FillDirection.Horizontal, true, 0.75f, 1f, 0f, -1f, 0.75f, 1f)]
    [InlineData(Lumo2UIFilledSprite.FillDirection.Vertical, false, 0f, 1f, -0.75f, -1f, 0f, 0.25f)]
    [InlineData(Lumo2UIFilledSprite.FillDirection.Vertical, true, 0f, 1f, 0f, -0.25f, 0.75f, 1f)]
    public void BarsShowTheMatchingPartOfTheSprite(Lumo2UIFilledSprite.FillDirection dir, bool invert, float x0, float x1, float yTop, float yBottom, float from, float to)
    {
        using var scene = new UiScene();
        // One sprite covering the whole texture makes a fraction of the widget equal to the same
        // fraction of the texture.
        var s = Add<Lumo2UIFilledSprite>(scene, TestAtlas.Blank(100, 100, ("all", new Rect(0, 0, 100, 100))), "all", Vector2.Zero, new Vector2(100, 100));
        s.fillDirection = dir;
        s.invert = invert;
        // A quarter is kept from the left or the bottom, and with invert from the right or the
        // top. For the vertical bar the bottom quarter is y -0.75 to -1.
        s.fillAmount = 0.25f;
        var f = Fill(s);

        Assert.Equal(1, f.Quads);
        Near(x0, f.V(0, 2).X);
        Near(x1, f.V(0, 0).X);
        Near(yTop, f.V(0, 0).Y);
        Near(yBottom, f.V(0, 2).Y);
        // The whole sprite spans 0 to 1 both ways; the bar keeps the part it covers.
        var (lo, hi) = dir == Lumo2UIFilledSprite.FillDirection.Horizontal ? (f.UV(0, 2).X, f.UV(0, 0).X) : (f.UV(0, 2).Y, f.UV(0, 0).Y);
        Near(from, lo);
        Near(to, hi);
    }

    [Theory]
    [InlineData(Lumo2UIFilledSprite.FillDirection.Radial360, 1f, false, 16)]
    [InlineData(Lumo2UIFilledSprite.FillDirection.Radial360, 0.5f, false, 8)]
    [InlineData(Lumo2UIFilledSprite.FillDirection.Radial360, 0.3f, true, 8)]
    [InlineData(Lumo2UIFilledSprite.FillDirection.Radial360, 0f, false, 0)]
    [InlineData(Lumo2UIFilledSprite.FillDirection.Radial180, 1f, false, 8)]
    [InlineData(Lumo2UIFilledSprite.FillDirection.Radial180, 0.4f, false, 4)]
    [InlineData(Lumo2UIFilledSprite.FillDirection.Radial90, 0.5f, false, 4)]
    [InlineData(Lumo2UIFilledSprite.FillDirection.Radial90, 0.0005f, false, 0)]
    public void PiesWriteOneQuadPerVisiblePart(Lumo2UIFilledSprite.FillDirection dir, float amount, bool invert, int vertices)
    {
        using var scene = new UiScene();
        var s = Add<Lumo2UIFilledSprite>(scene, TestAtlas.Create(), "disc", Vector2.Zero, new Vector2(64, 64));
        s.fillDirection = dir;
        s.invert = invert;
        s.fillAmount = amount;
        var f = Fill(s);

        // Radial360 splits the sprite into four parts, Radial180 into two and Radial90 into one,
        // at four vertices each. An amount of 0.3 over four parts is 1.2, so two are visible and 8
        // vertices are written. An amount of 0.0005 is too small to draw.
        Assert.Equal(vertices, f.Verts.size);
        for (var i = 0; i < f.Verts.size; i++)
        {
            // Cutting a part at an angle may move corners only within the widget's own rectangle.
            Assert.InRange(f.Verts[i].X, 0f, 1f);
            Assert.InRange(f.Verts[i].Y, -1f, 0f);
        }
    }

    [Fact]
    public void AQuarterPieCutsItsQuadAtTheAngle()
    {
        using var scene = new UiScene();
        var s = Add<Lumo2UIFilledSprite>(scene, TestAtlas.Blank(100, 100, ("all", new Rect(0, 0, 100, 100))), "all", Vector2.Zero, new Vector2(100, 100));
        s.fillDirection = Lumo2UIFilledSprite.FillDirection.Radial90;
        s.fillAmount = 0.5f;
        var f = Fill(s);

        // Half of a quarter turn about the bottom-left corner: the diagonal from there to the top right.
        Near(1f, f.V(0, 0).X);
        Near(0f, f.V(0, 0).Y);
        Assert.Equal(new Vector3(1, -1, 0), f.V(0, 1));
        Assert.Equal(new Vector3(0, -1, 0), f.V(0, 2));
        // The top-left corner lands on the top right as well, so the quad collapses into the
        // triangle below the diagonal.
        Near(1f, f.V(0, 3).X);
        Near(0f, f.V(0, 3).Y);

        s.fillAmount = 0.25f;
        f = Fill(s);
        // A quarter of 90 degrees is 22.5, or pi / 8. Its line from the bottom left meets the
        // right edge tan(pi / 8) = 0.414 above the bottom, at y -0.586.
        Near(MathF.Tan(MathF.PI / 8) - 1f, f.V(0, 0).Y);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void TheFillAmountStaysWithinZeroAndOne(float written, float stored)
    {
        using var scene = new UiScene();
        var s = Add<Lumo2UIFilledSprite>(scene, TestAtlas.Create(), "disc", Vector2.Zero, new Vector2(64, 64));
        // The frame clears the changed mark left by creating the widget, so the last check sees
        // only the write below.
        scene.Frame();
        s.fillAmount = written;
        Assert.Equal(stored, s.fillAmount);
        // 1.5 is clamped to 1, which the sprite already has, so that write marks nothing; 0 and
        // 0.3 are real changes.
        Assert.Equal(stored != 1f, s.isChanged);
    }
}
