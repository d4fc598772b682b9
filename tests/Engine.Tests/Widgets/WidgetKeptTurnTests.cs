/*
 * Checks to the bit that widget vertices are laid corners turned by a placement's upper part, with
 * the offset added afterwards. The first test calls Widget.PlaceKept directly and passes one
 * KeptTurn through a whole list of placements, so state left by an earlier placement meets a later
 * one. The second builds a panel of three rows of four quads, runs frames between changes, and
 * reads back the mesh the panel drew. Both work out the expected values with VectorOps and compare
 * through Bits.
 */
using System.Numerics;

namespace Kvw.Engine.Tests.Widgets;

/// <summary>
/// Vertices placed through a kept turn come out, to the bit, as the turn then the offset make them, whichever way the
/// placement is written: moved only, turned, or turned as the turn kept from before.
/// </summary>
public class WidgetKeptTurnTests
{
    [Theory]
    [InlineData(3, "move")]
    [InlineData(4, "move")]
    [InlineData(8, "move")]
    [InlineData(12, "move")]
    [InlineData(28, "move")]
    [InlineData(28, "move, turn, move, turn")]
    [InlineData(12, "turn, turn, move, move")]
    [InlineData(20, "scale, move, scale")]
    [InlineData(4, "move by zeros, move")]
    public void Placed_vertices_are_the_turn_then_the_offset(int count, string placements)
    {
        var laid = Laid(count);
        // Shared by all the placements in the list, which is what lets a later call find a turn
        // kept by an earlier one. Made anew inside the loop, it would leave "turn, turn" testing
        // the first call twice.
        var turn = new Widget.KeptTurn();
        var step = 0;
        foreach (var kind in placements.Split(", "))
        {
            // The step feeds the offsets, so a repeated kind keeps its turn but lands elsewhere:
            // the first "move" in a list at x = -37.5, a "move" in second place at -75.
            step++;
            var placement = kind switch
            {
                "move" => Matrix4x4.CreateTranslation(-37.5f * step, 212.25f, -0f),
                "move by zeros" => Matrix4x4.CreateTranslation(-0f, 0f, -0f),
                "turn" => Matrix4x4.CreateRotationZ(0.3f) * Matrix4x4.CreateTranslation(11f, -4f * step, 2f),
                _ => Matrix4x4.CreateScale(1.5f, 0.75f, 1f) * Matrix4x4.CreateTranslation(3f * step, 5f, 0f),
            };
            // The two spare slots at the end show whether the placing writes past the laid count.
            // The keep array is new for each placement too, so the call has to fill it even when
            // the turn itself hasn't changed.
            var vertices = new Vector3[count + 2];
            var keep = new Vector3[count];
            // Starting from the extremes lets the first vertex replace both bounds. They go in by
            // reference and come back as the extents of the placed vertices.
            var low = new Vector3(float.MaxValue);
            var high = new Vector3(float.MinValue);
            Widget.PlaceKept(laid, turn, placement, vertices, keep, ref low, ref high);

            // Clearing the fourth row leaves the turn and scale alone. The offset is added as a
            // separate step below, because one combined transform may round differently in the
            // last bit.
            var only = placement;
            only.M41 = 0f;
            only.M42 = 0f;
            only.M43 = 0f;
            var offset = placement.Translation;
            var wantLow = new Vector3(float.MaxValue);
            var wantHigh = new Vector3(float.MinValue);
            var turnedLow = wantLow;
            var turnedHigh = wantHigh;
            for (var k = 0; k < count; k++)
            {
                var turned = VectorOps.Transform(laid[k], only);
                Assert.Equal(Bits(turned), Bits(keep[k]));
                Assert.Equal(Bits(turned + offset), Bits(vertices[k]));
                wantLow = Vector3.Min(wantLow, turned + offset);
                wantHigh = Vector3.Max(wantHigh, turned + offset);
                turnedLow = Vector3.Min(turnedLow, turned);
                turnedHigh = Vector3.Max(turnedHigh, turned);
            }
            // The slot just after the last vertex must still hold the zeros the array was created
            // with.
            Assert.Equal(Bits(default), Bits(vertices[count]));
            Assert.Equal(Bits(wantLow), Bits(low));
            Assert.Equal(Bits(wantHigh), Bits(high));
            // The kept bounds are those of the turned vertices before the offset. They stay true
            // when only the offset changes, so they must not be mixed up with low and high.
            Assert.Equal(Bits(turnedLow), Bits(turn.Low));
            Assert.Equal(Bits(turnedHigh), Bits(turn.High));
        }
    }

    // Pivots at a corner lay corners at negative zeros; rows at whole and fractional offsets, one turned and one scaled.
    [Theory]
    [InlineData("move the rows")]
    [InlineData("resize the quads")]
    [InlineData("turn a row, then move it back to a plain offset")]
    [InlineData("move a quad to no number and back as the rows move")]
    public void A_plain_quads_vertices_are_its_corners_turned_then_moved(string change)
    {
        using var host = new HeadlessHost();
        var texture = new Texture2D(4, 4, TextureFormat.RGBA32);
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var rows = new List<Transform>();
        var quads = new List<Widget>();
        var at = new[] { new Vector3(-0f, -0f, 0f), new Vector3(30.5f, -12.25f, 0f), new Vector3(-70f, 40f, 3f) };
        var pivots = new[] { WidgetPivot.BottomLeft, WidgetPivot.Center, WidgetPivot.TopRight, WidgetPivot.Left };
        for (var r = 0; r < at.Length; r++)
        {
            var row = new SceneObject("row" + r).Transform;
            row.SetParent(panel.Transform, false);
            row.LocalPosition = at[r];
            rows.Add(row);
            for (var k = 0; k < pivots.Length; k++)
            {
                var o = new SceneObject("quad" + r + k);
                o.Transform.SetParent(row, false);
                o.Transform.LocalPosition = new Vector3(k * 17.75f, k == 1 ? -0f : k, 0f);
                var w = o.AddComponent<WidgetTexture>();
                w.MainTexture = texture;
                w.Pivot = pivots[k];
                w.Width = 10 + k;
                w.Height = 7;
                // Depth runs from 0 to 11 in the order the quads are added (row 1, quad 2 gets 6),
                // so a quad's index in the list is also its place in the mesh.
                // AssertTurnedThenMoved relies on that.
                w.Depth = (r * pivots.Length) + k;
                quads.Add(w);
            }
        }
        rows[2].LocalScale = new Vector3(1.5f, 0.75f, 1f);
        // The unchanged layout is drawn and checked first, so the changes in the loop act on a
        // panel that has already drawn once.
        host.RunFrame();
        AssertTurnedThenMoved(panel, quads);
        for (var frame = 1; frame <= 4; frame++)
        {
            switch (change)
            {
                case "move the rows":
                    foreach (var row in rows)
                        row.LocalPosition += new Vector3(-7.3f, 0.1f, 0f);
                    break;
                case "resize the quads":
                    // Frames 1 to 4 widen quads 1 to 4 and heighten quads 5 to 8, so just two
                    // quads change size in a frame while the others stay as drawn.
                    quads[frame].Width += 3;
                    quads[frame + 4].Height += 2;
                    break;
                case "move a quad to no number and back as the rows move":
                    // Quad 5 is the second in row 1. Frame 2 gives it a NaN x, and the other
                    // frames put it back at the (17.75, -0) it was created with, so frame 3 shows
                    // whether the NaN lingers.
                    quads[5].Transform.LocalPosition = frame == 2 ? new Vector3(float.NaN, 1f, 0f) : new Vector3(17.75f, -0f, 0f);
                    foreach (var row in rows)
                        row.LocalPosition += new Vector3(2.5f, 0f, 0f);
                    break;
                default:
                    // Row 0 is turned in frame 2 only. Frame 3 returns to a plain offset, and the
                    // row moves by 1.1 every frame, so a turn left over from frame 2 would show.
                    rows[0].LocalRotation = frame == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f) : Quaternion.Identity;
                    rows[0].LocalPosition += new Vector3(1.1f, 0f, 0f);
                    break;
            }
            host.RunFrame();
            AssertTurnedThenMoved(panel, quads);
        }
    }

    // Each drawn quad's four vertices, to the bit, are its corners turned by its node's placement in the panel (the
    // product of the placements between), then the placement's offset added; and the draw object's bounds are their
    // extents.
    private static void AssertTurnedThenMoved(WidgetPanel panel, List<Widget> quads)
    {
        Mesh? mesh = null;
        // The rows are children of the panel as well, so the draw object is picked out as an
        // active child whose mesh filter holds a mesh.
        for (var i = 0; i < panel.Transform.ChildCount; i++)
        {
            if (panel.Transform.GetChild(i).Owner is { ActiveSelf: true } o && o.GetComponent<MeshFilter>() is { SharedMesh: { } m })
                mesh = m;
        }
        Assert.NotNull(mesh);
        var vertices = mesh.VertexData;
        // All the quads have to be in this one mesh, 48 vertices for 12 quads, or the indexing by
        // quad below would not hold.
        Assert.Equal(quads.Count * 4, vertices.Length);
        var corners = new Vector3[4];
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        for (var q = 0; q < quads.Count; q++)
        {
            var node = quads[q].Transform;
            // The order and grouping of the products matter: float multiplication isn't
            // associative, and the results are compared to the bit.
            var placement = VectorOps.Multiply(node.LocalMatrix, VectorOps.Multiply(node.Parent!.LocalMatrix, Matrix4x4.Identity));
            var only = placement;
            only.M41 = 0f;
            only.M42 = 0f;
            only.M43 = 0f;
            quads[q].GetLocalCorners(corners);
            for (var k = 0; k < 4; k++)
            {
                var v = VectorOps.Transform(corners[k], only) + placement.Translation;
                Assert.Equal(Bits(v), Bits(vertices[(q * 4) + k]));
                low = Vector3.Min(low, v);
                high = Vector3.Max(high, v);
            }
        }
        Assert.Equal(Bounds.FromMinMax(low, high), mesh.Bounds);
    }

    // Quads' corners with negative zeros among them, and each coordinate the least or the most at some corner.
    private static Vector3[] Laid(int count)
    {
        var laid = new Vector3[count];
        // For example, k = 0 gives (-0, -6.5, -0) and k = 1 gives (1.75, -0, 0).
        for (var k = 0; k < count; k++)
            laid[k] = new Vector3(k % 3 == 0 ? -0f : (k * 7 % 11) - 5.25f, k % 4 == 1 ? -0f : (k * 5 % 13) - 6.5f, k % 2 == 0 ? -0f : 0f);
        return laid;
    }

    /// <summary>
    /// As integers, -0 and 0 differ, and a NaN equals another with the same bits. Comparing floats
    /// by value would miss the first.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
