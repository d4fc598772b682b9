/*
 * Covers the record pool of Lumo2UIBatchSprite and the arithmetic that gives a record its corners
 * and texture coordinates. The pool tests run frames by hand: BeginUpdate, RenderSprite for each
 * key, then EndUpdate, which adds the live records to the caller's list. The caller has to clear
 * that list between frames. A record not asked for between the two calls goes back to the pool
 * with its contents intact. The placement tests need no batch sprite and fill a DefaultSpriteCache
 * directly, while the texture tests resolve names through an atlas.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;
using static Kvw.Game.Tests.uikit.batch.BatchFixture;

namespace Kvw.Game.Tests.uikit.batch;

public class Lumo2UIBatchSpriteTests
{
    /// <summary>
    /// Keeps the order of the list, so a test can check the order in which records were handed
    /// over.
    /// </summary>
    private static int[] Keys(Lumo2BetterList<Lumo2UIBatchSprite.IBatchSpritable> frame)
    {
        var keys = new int[frame.size];
        for (var i = 0; i < frame.size; i++)
            keys[i] = frame[i].Key;
        return keys;
    }

    [Fact]
    public void AKeyAskedTwiceIsOneRecordAndRecordsLeaveLastLiveFirst()
    {
        using var host = new HeadlessHost();
        // Keys and pooling work without an atlas, so none is given.
        var b = Make<Lumo2UIBatchSprite>(null, 4);
        var frame = new Lumo2BetterList<Lumo2UIBatchSprite.IBatchSpritable>();

        b.BeginUpdate();
        var first = Quad(b, 7);
        first.UpdatePosition(0, 0, 10, 10, Lumo2UIWidget.Pivot.TopLeft);
        Quad(b, 3);
        // Asking for key 7 again returns the record from before, and its second placement replaces
        // the first: the top left corner ends at (5, 5).
        var again = Quad(b, 7);
        again.UpdatePosition(5, 5, 10, 10, Lumo2UIWidget.Pivot.TopLeft);
        Quad(b, 9);
        b.EndUpdate(frame);

        Assert.Same(first, again);
        Assert.Equal(new Vector2(5, 5), first.pos[3]);
        Assert.Equal(3, b.SpriteRenderCount);
        // Records leave in the reverse of the order in which their keys were first asked for: 7,
        // 3, 9 comes out as 9, 3, 7. Drawing by key needs the sorter.
        Assert.Equal([9, 3, 7], Keys(frame));
    }

    [Fact]
    public void ARecordWhoseKeyTheCallerRewroteIsFoundUnderItsNewKey()
    {
        using var host = new HeadlessHost();
        var b = Make<Lumo2UIBatchSprite>(null, 4);
        var frame = new Lumo2BetterList<Lumo2UIBatchSprite.IBatchSpritable>();
        b.BeginUpdate();
        var first = b.RenderSprite(1);
        var second = b.RenderSprite(2);
        // The lookup must follow the record's current key and not the one it was made with. Key 5
        // now finds this record, and key 1 is free and gets a new one.
        first.Key = 5;

        Assert.Same(first, b.RenderSprite(5));
        var fresh = b.RenderSprite(1);
        Assert.NotSame(first, fresh);
        Assert.Same(second, b.RenderSprite(2));
        b.EndUpdate(frame);
        // The live records are 5, 2 and 1 in order of creation, and they leave last first.
        Assert.Equal([1, 2, 5], Keys(frame));
    }

    [Fact]
    public void ARecordNotAskedForIsRecycledAndKeepsWhatItHeld()
    {
        using var host = new HeadlessHost();
        var b = Make<Lumo2UIBatchSprite>(null, 4);
        var frame = new Lumo2BetterList<Lumo2UIBatchSprite.IBatchSpritable>();

        b.BeginUpdate();
        Quad(b, 1);
        var gone = Quad(b, 2);
        // Centred on (10, 20) with size 4 by 2, the top right corner is (12, 21). The same value
        // is expected below, after the record has been recycled.
        gone.UpdatePosition(10, 20, 4, 2, Lumo2UIWidget.Pivot.Center);
        gone.uv[0] = new Vector2(0.5f, 0.25f);
        gone.UpdateColor(new Color32(1, 2, 3, 4));
        b.EndUpdate(frame);

        frame.Clear();
        // Key 2 is not asked for in this frame, so its record returns to the pool when the frame
        // ends.
        b.BeginUpdate();
        Quad(b, 1);
        b.EndUpdate(frame);
        Assert.Equal([1], Keys(frame));
        Assert.Equal(1, b.SpriteRenderCount);

        frame.Clear();
        b.BeginUpdate();
        Quad(b, 1);
        // Key 3 receives the recycled record and only the key is new. Position, texture
        // coordinates and colour are still those of key 2, so a caller must set everything it
        // relies on.
        var reused = Quad(b, 3);
        b.EndUpdate(frame);
        Assert.Same(gone, reused);
        Assert.Equal(3, reused.Key);
        Assert.Equal(new Vector2(12, 21), reused.pos[0]);
        Assert.Equal(new Vector2(0.5f, 0.25f), reused.uv[0]);
        Assert.Equal(new Color32(1, 2, 3, 4), reused.color);
    }

    [Fact]
    public void APoolOfEightGrowsBySixteenForTwentyKeys()
    {
        using var host = new HeadlessHost();
        // The maximum count sets the size of the first allocation. Twenty keys do not fit in eight
        // records, so the pool grows by sixteen to 24 and four stay unused.
        var b = Make<Lumo2UIBatchSprite>(null, 8);
        Assert.Equal(8, b.Pool.AllocCount);
        var frame = new Lumo2BetterList<Lumo2UIBatchSprite.IBatchSpritable>();

        b.BeginUpdate();
        for (var k = 0; k < 20; k++)
            Quad(b, k);
        b.EndUpdate(frame);

        Assert.Equal(24, b.Pool.AllocCount);
        Assert.Equal(20, frame.size);
        Assert.Equal(20, b.SpriteRenderCount);
    }

    [Fact]
    public void NamesTakeThePrefixAndResolveToAtlasIndexes()
    {
        using var host = new HeadlessHost();
        var atlas = TestAtlas.Blank(64, 64, ("note_a", new Rect(0, 0, 8, 8)), ("note_b", new Rect(8, 0, 8, 8)), ("b", new Rect(16, 0, 8, 8)));
        // Built by hand and not with Make, because the prefix has to be set before the object is
        // activated, which is when the names are resolved.
        var o = new SceneObject("prefixed");
        o.SetActive(false);
        var b = o.AddComponent<Lumo2UIBatchSprite>();
        b.Atlas = atlas;
        // With the prefix, "b" becomes "note_b" at index 1. The atlas also has a plain "b" at
        // index 2, so a lookup that left out the prefix would give itself away. "note_c" is
        // missing and gets -1.
        b.SpriteNames = ["b", "a", "c"];
        b.SpriteNamePrefix = "note_";
        o.SetActive(true);

        Assert.Equal(["note_b", "note_a", "note_c"], b.SpriteNamesFinished!.ToArray()[..3]);
        Assert.Equal([1, 0, -1], b.SpriteIndexes!.ToArray()[..3]);

        var other = TestAtlas.Blank(64, 64, ("note_c", new Rect(0, 0, 8, 8)));
        // ChangeAtlas returns the atlas used before and resolves the names anew. With a null atlas
        // every name ends at -1.
        Assert.Same(atlas, b.ChangeAtlas(other));
        Assert.Equal([-1, -1, 0], b.SpriteIndexes!.ToArray()[..3]);
        Assert.Same(other, b.ChangeAtlas(null));
        Assert.Equal([-1, -1, -1], b.SpriteIndexes!.ToArray()[..3]);
    }

    /// <summary>
    /// The y axis points up, so top is the larger value. For a 64 by 32 quad centred on (100, 50),
    /// x runs from 68 to 132 and y from 34 to 66. With TopLeft the point is the upper left corner,
    /// so the quad extends to x 164 and down to y 18.
    /// </summary>
    [Theory]
    [InlineData(Lumo2UIWidget.Pivot.Center, 100, 50, 132, 66, 68, 34)]
    [InlineData(Lumo2UIWidget.Pivot.TopLeft, 100, 50, 164, 50, 100, 18)]
    [InlineData(Lumo2UIWidget.Pivot.BottomLeft, 100, 50, 164, 82, 100, 50)]
    [InlineData(Lumo2UIWidget.Pivot.Right, 100, 50, 100, 66, 36, 34)]
    public void PlacedQuadsPutThePivotAtThePoint(Lumo2UIWidget.Pivot pivot, float x, float y, float right, float top, float left, float bottom)
    {
        using var host = new HeadlessHost();
        var q = new Lumo2UIBatchSprite.DefaultSpriteCache();
        Vector2[] expected = [new(right, top), new(right, bottom), new(left, bottom), new(left, top)];

        q.UpdatePosition(x, y, 64, 32, pivot);
        Assert.Equal(expected, q.pos);
        q.UpdatePosition(new Vector2(x, y), new Vector2(64, 32), pivot);
        Assert.Equal(expected, q.pos);
        // An identity rotation must give exactly the same corners as the calls without one, since
        // no tolerance is used here.
        q.UpdatePositionAndRotation(x, y, 64, 32, pivot, Quaternion.Identity);
        Assert.Equal(expected, q.pos);
    }

    [Fact]
    public void AHalfTurnAboutTheVerticalAxisMirrorsAboutThePivotAndAQuarterTurnTurnsInThePlane()
    {
        var q = new Lumo2UIBatchSprite.DefaultSpriteCache();
        // The half turn negates x offsets from the pivot. The top right corner lies 32 to the
        // right of the centre and moves to 68. Corners keep their places in the array, so index 0
        // is now on the left.
        q.UpdatePositionAndRotation(new Vector2(100, 50), new Vector2(64, 32), Lumo2UIWidget.Pivot.Center, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        AssertNear([new(68, 66), new(68, 34), new(132, 34), new(132, 66)], q.pos);

        // The quarter turn takes an offset (x, y) to (-y, x). The top right corner, at (64, 0)
        // from the pivot, lands on (0, 64), and the pivot corner stays put.
        q.UpdatePositionAndRotation(0, 0, 64, 32, Lumo2UIWidget.Pivot.TopLeft, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        AssertNear([new(0, 64), new(32, 64), new(32, 0), new(0, 0)], q.pos);
    }

    [Fact]
    public void TextureCoordinatesOfAPixelRecordAndItsTrimmedForm()
    {
        using var host = new HeadlessHost();
        var atlas = TestAtlas.Blank(256, 256, ("head", new Rect(0, 0, 64, 32)));
        var b = Make<Lumo2UIBatchSprite>(atlas, 2, "head");
        var q = Quad(b, 1);

        // Pixel rectangles count y from the top and texture coordinates from the bottom. The right
        // edge is 64/256 = 0.25, the top edge is 1, and the bottom edge is 1 - 32/256 = 0.875.
        q.UpdateUV(b, 0);
        Assert.Equal(0, q.sprIdx);
        Assert.Equal(new Vector2(0.25f, 1f), q.uv[0]);
        Assert.Equal(new Vector2(0.25f, 0.875f), q.uv[1]);
        Assert.Equal(new Vector2(0f, 0.875f), q.uv[2]);
        Assert.Equal(new Vector2(0f, 1f), q.uv[3]);
        Assert.Equal(Rect.MinMax(0, 0.875f, 0.25f, 1f), b.GetSpriteUV(0));

        // The trims are in pixels and are added to the edges: the left edge moves in to 1/256 and
        // the right edge to 63/256.
        Assert.Equal(Rect.MinMax(1f / 256, 0.875f, 63f / 256, 1f), b.CalcSpriteUV(0, 1, -1, 0, 0));
        q.UpdateUV(b, 0, 1, -1, 0, 0);
        Assert.Equal(new Vector2(63f / 256, 1f), q.uv[0]);
        Assert.Equal(new Vector2(1f / 256, 0.875f), q.uv[2]);

        var uvAtlas = TestAtlas.Blank(256, 256, ("head", new Rect(0, 0.875f, 0.25f, 0.125f)));
        // The rectangle above is already in texture coordinates, so the field is set directly. The
        // property would run its conversion over the records.
        uvAtlas.mCoordinates = Lumo2UIAtlas.Coordinates.TexCoords;
        b.ChangeAtlas(uvAtlas);
        q.UpdateUV(b, 0);
        Assert.Equal(new Vector2(0.25f, 1f), q.uv[0]);
        Assert.Equal(new Vector2(0f, 0.875f), q.uv[2]);
    }

    /// <summary>
    /// Rotations go through sines and cosines in single precision, so corners may differ by up to
    /// 0.001. The lengths are compared first so that a missing corner cannot go unnoticed.
    /// </summary>
    private static void AssertNear(Vector2[] expected, Vector2[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector2.Distance(expected[i], actual[i]) < 1e-3f, "corner " + i + ": expected " + expected[i] + ", got " + actual[i]);
        }
    }
}
