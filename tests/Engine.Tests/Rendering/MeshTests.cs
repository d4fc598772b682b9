/*
 * Checks the mesh's storage rules: data is copied in, counts and index ranges are checked, and
 * refills reuse the memory already held. Vertices come first in every fill, because the other
 * arrays and the triangle indices are checked against the vertex count. Two tests measure
 * allocated bytes, and two try the long-list paths for bounds and indices at block edges and
 * tails.
 */
using System.Numerics;

namespace Kvw.Engine.Tests.Rendering;

public class MeshTests
{
    [Fact]
    public void Assigned_data_is_copied_and_a_refill_of_the_same_size_reuses_the_storage()
    {
        var mesh = new Mesh("m");
        var verts = new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(9, 9, 9) };
        // Takes only the first four; the fifth, (9, 9, 9), would move the centre checked below
        // from 0.5 to 4.5.
        mesh.SetVertices(verts, 4);
        mesh.SetUVs(new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) });
        mesh.SetColors(new Color32[4]);
        mesh.SetTriangles([0, 1, 2, 2, 3, 0]);
        // Changing the caller's array after the fill must not reach the mesh.
        verts[0] = new Vector3(5, 5, 5);
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(Vector3.Zero, mesh.VertexData[0]);
        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.Triangles);

        mesh.RecalculateBounds();
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mesh.Bounds.Center);

        // Warm, then a steady refill allocates nothing.
        var uvs = new Vector2[4];
        var cols = new Color32[4];
        int[] tris = [0, 1, 2, 2, 3, 0];
        mesh.SetVertices(verts, 4);
        Assert.Equal(0, Kvw.Game.Tests.Allocations.Quietest(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                mesh.SetVertices(verts, 4);
                mesh.SetUVs(uvs, 4);
                mesh.SetColors(cols, 4);
                mesh.SetTriangles(tris, 6);
                mesh.RecalculateBounds();
            }
        }));
    }

    [Fact]
    public void A_refill_growing_one_quad_at_a_time_grows_the_storage_a_few_times_only()
    {
        // All 800 vertices are set before measuring, so each index is in range and only the index
        // storage grows.
        var verts = new Vector3[4 * 200];
        var indices = new int[6 * 200];
        for (var q = 0; q < 200; q++)
        {
            var v = 4 * q;
            indices[6 * q] = v;
            indices[6 * q + 1] = v + 1;
            indices[6 * q + 2] = v + 2;
            indices[6 * q + 3] = v + 2;
            indices[6 * q + 4] = v + 3;
            indices[6 * q + 5] = v;
        }
        // The least of a few runs on fresh meshes: a run may also count the runtime's own first-call work.
        var grown = long.MaxValue;
        Mesh? mesh = null;
        for (var run = 0; run < 3; run++)
        {
            mesh = new Mesh("m");
            mesh.SetVertices(verts);
            long bytes = 0;
            for (var quads = 100; quads <= 200; quads++)
            {
                // Counts this thread's allocations only, so work on other threads does not disturb
                // the sum.
                var before = GC.GetAllocatedBytesForCurrentThread();
                mesh.SetTriangles(indices.AsSpan(0, 6 * quads));
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.Equal(6 * quads, mesh.IndexCount);
            }
            grown = Math.Min(grown, bytes);
        }
        // One doubling past the first fill's size at most, not one new list per added quad.
        Assert.InRange(grown, 0, 2 * 6 * 200 * sizeof(int) + 64);
        Assert.Equal(indices, mesh!.Triangles);
    }

    [Fact]
    public void A_new_vertex_count_drops_triangles_and_bad_data_is_refused()
    {
        var mesh = new Mesh();
        mesh.Vertices = new Vector3[4];
        mesh.Uv = new Vector2[4];
        mesh.Triangles = [0, 1, 2];
        // Going from 4 to 8 vertices drops the triangles and texture coordinates, which belonged
        // to the old count.
        mesh.Vertices = new Vector3[8];
        Assert.Equal(0, mesh.IndexCount);
        Assert.Equal(0, mesh.UvData.Length);

        // With 8 vertices the valid indices are 0 to 7, so 8 is the first one refused and 7 is
        // taken below.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 8]));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, -1, 2]));
        mesh.SetTriangles([0, 7, 3]);
        Assert.Equal(3, mesh.IndexCount);
        // Triangle lists must come in threes, and texture coordinates must match the 8 vertices.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1]));
        Assert.Throws<ArgumentException>(() => mesh.SetUVs(new Vector2[3]));

        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        mesh.Destroy();
        Assert.True(mesh == null);
        // The variable still holds the destroyed mesh, so the call reaches it and is refused
        // there, not by a null reference.
        Assert.Throws<InvalidOperationException>(() => mesh!.SetVertices(new Vector3[4]));
    }

    // Long vertex lists take a blocked path; each extreme is put at every place in a block and every component.
    [Theory]
    [InlineData(8)]
    [InlineData(17)]
    [InlineData(64)]
    [InlineData(333)]
    public void Bounds_of_a_long_vertex_list_are_its_exact_extremes(int count)
    {
        // Seeded with the count, so a failure can be repeated.
        var random = new Random(count);
        var verts = new Vector3[count];
        for (var i = 0; i < count; i++)
            verts[i] = new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * 10 - 5, random.NextSingle() * 10 - 5);
        var mesh = new Mesh();
        for (var at = 0; at < Math.Min(count, 24); at++)
        {
            for (var axis = 0; axis < 3; axis++)
            {
                var v = (Vector3[])verts.Clone();
                var low = v[at];
                // Other components stay within -5 to 5, so this value is the lowest by far.
                low[axis] = -100 - at;
                v[at] = low;
                // Mirrored from the end of the list, which also puts extremes in the tail. Where
                // both places are the same vertex, as for 17 vertices at 8, the high value
                // replaces the low one; the scan below still gives the right answer.
                var high = v[count - 1 - at];
                high[axis] = 100 + at;
                v[count - 1 - at] = high;
                mesh.SetVertices(v);
                mesh.RecalculateBounds();
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var p in v)
                {
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
                // Compared without tolerance, against a scan that takes one vertex at a time.
                Assert.Equal(Bounds.FromMinMax(min, max), mesh.Bounds);
            }
        }
    }

    // Long index lists are checked eight at a time; a bad index anywhere, the tail included, is refused.
    [Theory]
    [InlineData(0, -1)]
    [InlineData(7, 10)]
    [InlineData(8, int.MinValue)]
    [InlineData(23, 10)]
    [InlineData(28, -5)]
    public void A_long_triangle_list_with_one_index_out_of_range_is_refused(int at, int bad)
    {
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[10]);
        var indices = new int[30];
        for (var i = 0; i < indices.Length; i++)
            indices[i] = (i * 7) % 10;
        // The list is accepted before the change, so the refusal below is due to the one bad
        // index.
        mesh.SetTriangles(indices);
        Assert.Equal(30, mesh.IndexCount);
        indices[at] = bad;
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(indices));
    }
}
