/*
 * Checks how StMesh turns a list of StQuads into vertex, UV, colour and index buffers. A test
 * builds quads and a draw call in a headless world, runs frames so that the buffers are filled,
 * then reads the mesh back. The constructor makes the host's world current before a test creates
 * scene objects. Four vertices and six indices are written per quad, which the index arithmetic in
 * the tests relies on.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;

namespace Kvw.Game.Tests.common_ui;

public sealed class StMeshTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public StMeshTests() => host.World.MakeCurrent();

    public void Dispose() => host.Dispose();

    private static StQuad Quad(int order, float x, float y = 0f)
    {
        // With no scale or rotation the quad is a unit square centred on its position, so one at
        // (0, 5) has its lower left corner at (-0.5, 4.5).
        var quad = new SceneObject("quad" + order).AddComponent<StQuad>();
        quad.RenderOrder = order;
        quad.Transform.LocalPosition = new Vector3(x, y, 0f);
        return quad;
    }

    private static (StDrawCall Call, StMesh Mesh) DrawCall(params StQuad[] quads)
    {
        var o = new SceneObject("drawcall");
        var mesh = o.AddComponent<StMesh>();
        var call = o.AddComponent<StDrawCall>();
        call.targetMesh = mesh;
        // The spread fills a new collection, so a test can add a quad to the call later without
        // touching the array it passed in.
        call.quads = [.. quads];
        return (call, mesh);
    }

    /// <summary>
    /// Compares by distance because rotating by a float quaternion leaves small rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, expected + " != " + actual);

    [Fact]
    public void No_quads_give_an_empty_mesh_held_by_the_objects_mesh_holder()
    {
        var (_, mesh) = DrawCall();
        host.RunFrames(2);
        Assert.NotNull(mesh.mesh);
        Assert.Same(mesh.mesh, mesh.Owner.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal((0, 0), (mesh.mesh!.VertexCount, mesh.mesh.IndexCount));
    }

    [Fact]
    public void A_placed_quad_writes_world_corners_its_cells_uvs_its_tint_and_two_triangles_each()
    {
        var turned = Quad(0, 10f);
        turned.Transform.LocalScale = new Vector3(2f, 4f, 1f);
        turned.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        turned.HorizTiling = 2;
        turned.VertTiling = 2;
        turned.HorizIdx = 1;
        turned.TintColor = new Color(1f, 0f, 0f, 0.5f);
        var plain = Quad(1, 0f, 5f);
        var (_, mesh) = DrawCall(turned, plain);
        host.RunFrame();

        var m = mesh.mesh!;
        var v = m.VertexData;
        // Corners run lower left, upper left, upper right, lower right in the quad's own space.
        // The first is (-0.5, -0.5), scaled to (-1, -2), turned by 90 degrees to (2, -1) and moved
        // by 10 to (12, -1).
        Near(new Vector3(12f, -1f, 0f), v[0]);
        Near(new Vector3(8f, -1f, 0f), v[1]);
        Near(new Vector3(8f, 1f, 0f), v[2]);
        Near(new Vector3(12f, 1f, 0f), v[3]);
        Near(new Vector3(-0.5f, 4.5f, 0f), v[4]);
        // Two by two tiling makes a cell half the texture wide, and horizontal index 1 moves it to
        // u 0.5 to 1. The untiled quad covers 0 to 1.
        Assert.Equal(
            [new(0.5f, 0f), new(0.5f, 0.5f), new(1f, 0.5f), new(1f, 0f), new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
            m.UvData.ToArray());
        // Half alpha is 127.5 of 255 and is expected to round up to 128.
        Assert.Equal([.. Enumerable.Repeat(new Color32(255, 0, 0, 128), 4), .. Enumerable.Repeat(new Color32(255, 255, 255, 255), 4)], m.ColorData.ToArray());
        // The second quad repeats the first one's index pattern with 4 added, since its vertices
        // start at 4.
        Assert.Equal([2, 0, 1, 0, 2, 3, 6, 4, 5, 4, 6, 7], m.TriangleData.ToArray());
    }

    [Fact]
    public void Quads_are_written_by_order_and_the_order_is_only_taken_again_when_their_number_changes()
    {
        var five = Quad(5, 5f);
        var one = Quad(1, 1f);
        var three = Quad(3, 3f);
        var (call, mesh) = DrawCall(five, one, three);
        host.RunFrame();
        // Vertex 0 of an unscaled quad lies half a unit left of its centre, so adding 0.5 gives
        // back the x it was placed at. The mesh is read again at each call.
        float[] FirstXs() => Enumerable.Range(0, mesh.mesh!.VertexCount / 4).Select(q => mesh.mesh.VertexData[q * 4].X + 0.5f).ToArray();
        Assert.Equal([1f, 3f, 5f], FirstXs());

        // Moved but not re-sorted: the quad keeps its place and draws where it now is.
        five.RenderOrder = 0;
        five.Transform.LocalPosition = new Vector3(6f, 0f, 0f);
        host.RunFrame();
        Assert.Equal([1f, 3f, 6f], FirstXs());

        // Going from three quads to four forces a new sort. The moved quad now has order 0 and
        // comes first, ahead of orders 1, 2 and 3.
        call.quads!.Add(Quad(2, 2f));
        host.RunFrame();
        Assert.Equal([6f, 1f, 2f, 3f], FirstXs());
    }

    [Fact]
    public void A_steady_frame_refills_the_same_buffers_and_allocates_nothing()
    {
        var quads = new StQuad[200];
        for (var i = 0; i < quads.Length; i++)
            quads[i] = Quad(quads.Length - i, i);
        var (call, mesh) = DrawCall(quads);
        // These frames let the buffers reach their full size before anything is measured. The
        // quads were given falling orders, 200 down to 1, so the sort has real work to do.
        host.RunFrames(3);
        var (vertices, uvs, colors, indices, sorted) = (mesh.vertices, mesh.uvs, mesh.colors, mesh.indices, mesh.sorted);

        // The least of a few runs: the runtime's own first-call work on the thread is not the mesh's.
        var least = long.MaxValue;
        for (var run = 0; run < 3; run++)
        {
            // The buffers are updated directly here, not through frames, so allocations of the
            // frame loop stay out of the count.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < 20; f++)
                mesh.UpdateBuffers(call.quads!);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.Same(vertices, mesh.vertices);
        Assert.Same(uvs, mesh.uvs);
        Assert.Same(colors, mesh.colors);
        Assert.Same(indices, mesh.indices);
        Assert.Same(sorted, mesh.sorted);
        // 200 quads at six indices each.
        Assert.Equal(1200, mesh.mesh!.IndexCount);
    }
}
