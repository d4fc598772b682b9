/*
 * Runs whole frames in which batch sprites hand their records to a Lumo2UIBatchSpriteSorter, then
 * inspects the mesh and the draw calls that result. The order of calls matters: the sorter begins,
 * the batch sprites begin, records are asked for by key and filled, each batch sprite ends into
 * the list from UpdateRenderingOrder, and the sorter ends. The following scene.Frame() turns the
 * list into geometry. Draw does all this for plain quads, while tests with strips, empty frames or
 * bad records spell out the steps. Results are read from mGeom, which holds four vertices per
 * quad.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;
using static Kvw.Game.Tests.uikit.batch.BatchFixture;

namespace Kvw.Game.Tests.uikit.batch;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. ButtonEffectTests
/// carries the same collection name.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public class Lumo2UIBatchSpriteSorterTests
{
    /// <summary>
    /// The atlas may be null, which one test uses to check that nothing is drawn. The clipping size
    /// of 2000 by 2000 comes back as the sorter's relativeSize.
    /// </summary>
    private static Lumo2UIBatchSpriteSorter AddSorter(UiScene scene, Lumo2UIAtlas? atlas, Vector3 position = default)
    {
        var go = UiScene.Child("sorter", scene.Panel.cachedTransform, position);
        // A scale other than one lets the draw order test see that the sorter sets it back to one.
        // The expected panel positions further down depend on that too.
        go.Transform.LocalScale = new Vector3(3, 3, 1);
        var sorter = go.AddComponent<Lumo2UIBatchSpriteSorter>();
        sorter.Atlas = atlas;
        sorter.RectangleMaxNum = 8;
        sorter.ClippingSize = new Vector2(2000, 2000);
        return sorter;
    }

    /// <summary>One frame of the play field's protocol: the sorter and every batch sprite begin, the keys are placed, all end.</summary>
    private static void Draw(UiScene scene, Lumo2UIBatchSpriteSorter sorter, params (Lumo2UIBatchSprite Batch, int[] Keys)[] parts)
    {
        sorter.BeginUpdate();
        foreach (var (b, _) in parts)
            b.BeginUpdate();
        // A quad's left edge is placed at its key, so the x values read from the mesh are the keys
        // in drawing order. A key given twice yields the same record, which is just placed again.
        foreach (var (b, keys) in parts)
        {
            foreach (var k in keys)
            {
                var q = Quad(b, k);
                q.UpdatePosition(k, -k, 4, 2, Lumo2UIWidget.Pivot.TopLeft);
                q.UpdateUV(b, 0);
            }
        }
        // Every batch sprite must have handed over its records before the sorter ends, because the
        // sorting runs across all of them.
        foreach (var (b, _) in parts)
            b.EndUpdate(sorter.UpdateRenderingOrder());
        sorter.EndUpdate();
        scene.Frame();
    }

    // The x of each quad's top-left corner, in mesh order.
    private static float[] QuadXs(Lumo2UIWidget w)
    {
        var verts = w.mGeom.verts;
        // Corners are stored as top right, bottom right, bottom left, top left, hence the offset
        // of 3. An empty mesh gives an empty array.
        var xs = new float[verts.size / 4];
        for (var i = 0; i < xs.Length; i++)
            xs[i] = verts[(i * 4) + 3].X;
        return xs;
    }

    [Fact]
    public void QuadsOfAllBatchSpritesLeaveInAscendingKeyOrderThroughOneDrawCall()
    {
        using var scene = new UiScene();
        var atlas = TestAtlas.Create();
        var sorter = AddSorter(scene, atlas);
        var heads = Make<Lumo2UIBatchSprite>(atlas, 4, "red");
        var tails = Make<Lumo2UIBatchSprite>(atlas, 4, "blue");
        scene.Frame();

        // Key 10 is asked for twice and becomes one quad, so five requests give four quads. The
        // keys of the two batch sprites interleave as 5, 10, 20, 30, whichever of them a key came
        // from.
        Draw(scene, sorter, (heads, [30, 10, 10]), (tails, [20, 5]));

        Assert.Equal([5f, 10f, 20f, 30f], QuadXs(sorter));
        Assert.Equal(Vector3.One, sorter.cachedTransform.LocalScale);
        var dc = Assert.Single(scene.Panel.drawCalls);
        Assert.Same(atlas.spriteMaterial, dc.material);
    }

    [Fact]
    public void AFrameWithoutRecordsStillMarksTheSorterAndEmptiesItsMesh()
    {
        using var scene = new UiScene();
        var atlas = TestAtlas.Create();
        var sorter = AddSorter(scene, atlas);
        var b = Make<Lumo2UIBatchSprite>(atlas, 4, "red");
        scene.Frame();
        Draw(scene, sorter, (b, [1, 2]));
        Assert.Equal(2, QuadXs(sorter).Length);
        Assert.False(sorter.isChanged);

        // A frame in which no record is asked for. The sorter must still count as changed, or the
        // mesh would go on showing the two quads of the frame before.
        sorter.BeginUpdate();
        b.BeginUpdate();
        b.EndUpdate(sorter.UpdateRenderingOrder());
        sorter.EndUpdate();
        Assert.True(sorter.isChanged);
        scene.Frame();

        Assert.Empty(QuadXs(sorter));
        Assert.Equal(0, b.SpriteRenderCount);
    }

    /// <summary>
    /// The count is the index at which the strip ends and not a length: start 2 and count 5 write
    /// quads 2, 3 and 4. With start equal to count nothing is written.
    /// </summary>
    [Theory]
    [InlineData(2, 5, new[] { 2, 3, 4 })]
    [InlineData(0, 0, new int[0])]
    [InlineData(0, 2, new[] { 0, 1 })]
    [InlineData(3, 3, new int[0])]
    public void AStripWritesItsQuadsFromStartUpToCount(int start, int count, int[] quads)
    {
        using var scene = new UiScene();
        var atlas = TestAtlas.Create();
        var sorter = AddSorter(scene, atlas);
        var strips = Make<Lumo2UIBatchPolySprite>(atlas, 2, "green");
        scene.Frame();

        sorter.BeginUpdate();
        strips.BeginUpdate();
        var s = (Lumo2UIBatchPolySprite.PolyCache)strips.RenderSprite(1);
        var pos = s.UpdatePoly();
        // UpdatePoly hands out the corner array to be filled in place. All quads up to the
        // capacity get a position, with quad j starting at x = 10j, so the start and count alone
        // decide which of them reach the mesh.
        for (var j = 0; j < strips.QuadCapacity; j++)
        {
            pos[4 * j] = new Vector2(j * 10 + 8, 0);
            pos[(4 * j) + 1] = new Vector2(j * 10 + 8, -8);
            pos[(4 * j) + 2] = new Vector2(j * 10, -8);
            pos[(4 * j) + 3] = new Vector2(j * 10, 0);
        }
        s.UpdateStartAndCount(start, count);
        s.UpdateUV(strips, 0);
        strips.EndUpdate(sorter.UpdateRenderingOrder());
        sorter.EndUpdate();
        scene.Frame();

        var xs = QuadXs(sorter);
        Assert.Equal(quads.Select(j => j * 10f).ToArray(), xs);
        // The strip has one set of four texture coordinates, repeated for every quad.
        for (var i = 0; i < sorter.mGeom.uvs.size; i++)
            Assert.Equal(s.uv[i % 4], sorter.mGeom.uvs[i]);
    }

    [Fact]
    public void CornersAreInTheSortersOwnSpaceWithoutAPivotOffset()
    {
        using var scene = new UiScene();
        var atlas = TestAtlas.Create();
        var sorter = AddSorter(scene, atlas, new Vector3(10, 20, 0));
        // If the pivot were applied, a centred one would move the corners by half of the 2000 by
        // 2000 size. The expected numbers show no such shift.
        sorter.pivot = Lumo2UIWidget.Pivot.Center;
        var b = Make<Lumo2UIBatchSprite>(atlas, 4, "red");
        scene.Frame();
        Draw(scene, sorter, (b, [7]));

        Assert.Equal(new Vector2(2000, 2000), sorter.relativeSize);
        Assert.Equal(new Vector3(7, -7, 0), sorter.mGeom.verts[3]);
        // In mRtpVerts the sorter's position is added: (7, -7) plus (10, 20) is (17, 13). The
        // bottom right corner is 4 further right and 2 lower, which gives (21, 11).
        Assert.Equal(new Vector3(17, 13, 0), sorter.mGeom.mRtpVerts[3]);
        Assert.Equal(new Vector3(21, 11, 0), sorter.mGeom.mRtpVerts[1]);
    }

    [Fact]
    public void ANoteSkinChangeSwitchesTheMaterialAndRecordsKeepTheirCoordinatesUntilPlacedAgain()
    {
        using var scene = new UiScene();
        var atlas = TestAtlas.Create();
        var sorter = AddSorter(scene, atlas);
        var b = Make<Lumo2UIBatchSprite>(atlas, 4, "red");
        scene.Frame();
        Draw(scene, sorter, (b, [1]));
        var q = Quad(b, 1);
        var before = q.uv[0];

        var skin = TestAtlas.Blank(64, 64, ("red", new Rect(0, 0, 32, 16)));
        // The material changes at once, but a record already filled keeps its texture coordinates
        // until UpdateUV is called on it again, which the next Draw does.
        sorter.SetAtlas(skin);
        b.ChangeAtlas(skin);
        Assert.Same(skin.spriteMaterial, sorter.material);
        Assert.Equal(before, q.uv[0]);

        Draw(scene, sorter, (b, [1]));
        // Makes sure the old coordinate differs from the expected one, so that the next check
        // cannot pass on a stale value. The sprite is 32 wide in a texture of 64 and touches its
        // top edge, so its top right corner is (0.5, 1).
        Assert.NotEqual(before, new Vector2(0.5f, 1f));
        Assert.Equal(new Vector2(0.5f, 1f), q.uv[0]);
        Assert.Contains(scene.Panel.drawCalls, dc => dc.material == skin.spriteMaterial);
    }

    [Fact]
    public void WithoutAnAtlasNothingIsDrawnOrReported()
    {
        using var scene = new UiScene();
        var sorter = AddSorter(scene, null);
        var b = Make<Lumo2UIBatchSprite>(TestAtlas.Create(), 4, "red");
        scene.Frame();
        using var log = new LogCapture();
        Draw(scene, sorter, (b, [1, 2]));

        Assert.Null(sorter.material);
        Assert.Empty(scene.Panel.drawCalls);
        // The sorter's object is named "sorter", so this counts the warnings that mention it.
        Assert.Equal(0, Logged.Count(log, LogLevel.Warning, "sorter"));
    }

    [Fact]
    public void QuadsNamingNoSpriteOrOverfullStripsAreSkippedAndReportedOncePerCause()
    {
        using var scene = new UiScene();
        var atlas = TestAtlas.Create();
        var sorter = AddSorter(scene, atlas);
        var b = Make<Lumo2UIBatchSprite>(atlas, 4, "red", "not in the atlas");
        var strips = Make<Lumo2UIBatchPolySprite>(atlas, 2, "green");
        scene.Frame();
        using var log = new LogCapture();

        // Three equal frames, because a warning repeated per frame would not show up in one.
        for (var frame = 0; frame < 3; frame++)
        {
            sorter.BeginUpdate();
            b.BeginUpdate();
            strips.BeginUpdate();
            // Index 0 is valid, index 1 names a sprite the atlas does not have, and 2 and -1 lie
            // outside the two names. Together with the overfull strip, four of the five records
            // are skipped and one quad remains.
            Quad(b, 1).UpdateUV(b, 0);
            Quad(b, 2).UpdateUV(b, 1);
            Quad(b, 3).UpdateUV(b, 2);
            Quad(b, 4).UpdateUV(b, -1);
            var s = (Lumo2UIBatchPolySprite.PolyCache)strips.RenderSprite(5);
            s.UpdateUV(strips, 0);
            s.UpdateStartAndCount(0, strips.QuadCapacity + 1);
            b.EndUpdate(sorter.UpdateRenderingOrder());
            strips.EndUpdate(sorter.UpdateRenderingOrder());
            sorter.EndUpdate();
            scene.Frame();
            Assert.Single(QuadXs(sorter));
        }

        Assert.Equal(1, Logged.Count(log, LogLevel.Warning, "has no atlas sprite named \"not in the atlas\""));
        // Indexes 2 and -1 count as the same cause, so six bad calls over three frames leave one
        // warning.
        Assert.Equal(1, Logged.Count(log, LogLevel.Warning, "outside its 2 sprite names"));
        Assert.Equal(1, Logged.Count(log, LogLevel.Warning, "a strip of 17 quads, more than its capacity of 16"));
    }
}
