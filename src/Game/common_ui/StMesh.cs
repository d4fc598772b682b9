using System.Numerics;
using System.Runtime.InteropServices;
using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>
/// One mesh in world coordinates built from many quads in draw order. The lists, the index array and the
/// order are kept from frame to frame; the order is only worked out again when the number of quads changes.
/// </summary>
public class StMesh : Behaviour
{
    private static readonly Comparison<StQuad> ByOrder = CompareOrder;

    public List<Vector3> vertices = [];
    public List<Vector2> uvs = [];
    public List<Color32> colors = [];
    public Mesh? mesh;
    public MeshFilter? meshFilter;
    public int[]? indices;
    public List<StQuad>? sorted;

    /// <summary>Builds the mesh from the current data and hands it to the mesh holder.</summary>
    public void Create()
    {
        UpdateMesh();
        HolderOrFind().SharedMesh = mesh;
    }

    public void UpdateBuffers(List<StQuad> quads)
    {
        ArgumentNullException.ThrowIfNull(quads);
        if (sorted == null || sorted.Count != quads.Count)
        {
            sorted = new List<StQuad>(quads);
            sorted.Sort(ByOrder);
        }
        // The lists keep their storage: they are sized in place and written through their spans.
        CollectionsMarshal.SetCount(vertices, sorted.Count * 4);
        CollectionsMarshal.SetCount(uvs, sorted.Count * 4);
        CollectionsMarshal.SetCount(colors, sorted.Count * 4);
        var vs = CollectionsMarshal.AsSpan(vertices);
        var us = CollectionsMarshal.AsSpan(uvs);
        var cs = CollectionsMarshal.AsSpan(colors);
        var n = 0;
        foreach (var quad in sorted)
        {
            // A quad destroyed since the order was taken has nothing left to draw.
            if (!Exists(quad))
                continue;
            var t = quad.Transform;
            var p = t.Position;
            var s = t.LossyScale;
            var rot = t.Rotation;
            // The corners (±hx, ±hy, 0) turned: the two turned half axes added and taken away.
            var ax = Vector3.Transform(new Vector3(s.X * 0.5f, 0f, 0f), rot);
            var ay = Vector3.Transform(new Vector3(0f, s.Y * 0.5f, 0f), rot);
            vs[n] = p - ax - ay;
            vs[n + 1] = p - ax + ay;
            vs[n + 2] = p + ax + ay;
            vs[n + 3] = p + ax - ay;

            var fu = 1f / quad.HorizTiling;
            var fv = 1f / quad.VertTiling;
            var uStart = fu * quad.HorizIdx;
            var uEnd = fu * (quad.HorizIdx + 1);
            var vStart = fv * quad.VertIdx;
            var vEnd = fv * (quad.VertIdx + 1);
            us[n] = new Vector2(uStart, vStart);
            us[n + 1] = new Vector2(uStart, vEnd);
            us[n + 2] = new Vector2(uEnd, vEnd);
            us[n + 3] = new Vector2(uEnd, vStart);

            var tint = (Color32)quad.TintColor;
            cs[n] = tint;
            cs[n + 1] = tint;
            cs[n + 2] = tint;
            cs[n + 3] = tint;
            n += 4;
        }
        CollectionsMarshal.SetCount(vertices, n);
        CollectionsMarshal.SetCount(uvs, n);
        CollectionsMarshal.SetCount(colors, n);
        UpdateMesh();
    }

    public void UpdateMesh()
    {
        mesh ??= new Mesh("StMesh");
        mesh.SetVertices(CollectionsMarshal.AsSpan(vertices));
        mesh.SetUVs(CollectionsMarshal.AsSpan(uvs));
        mesh.SetColors(CollectionsMarshal.AsSpan(colors));
        var count = vertices.Count;
        mesh.SetTriangles(GenerateIndexBuffer(count, count / 2 * 3));
    }

    public int[] GenerateIndexBuffer(int vertexCount, int indexCount)
    {
        if (indices == null || indices.Length != indexCount)
            indices = new int[indexCount];
        var i = 0;
        for (var v = 0; v < vertexCount && i + 6 <= indexCount; v += 4)
        {
            indices[i++] = v + 2;
            indices[i++] = v;
            indices[i++] = v + 1;
            indices[i++] = v;
            indices[i++] = v + 2;
            indices[i++] = v + 3;
        }
        return indices;
    }

    protected override void OnAwake() => HolderOrFind();

    protected override void OnDestroyed()
    {
        DestroyNow(mesh);
        mesh = null;
        base.OnDestroyed();
    }

    private MeshFilter HolderOrFind() => meshFilter ??= Owner.GetComponent<MeshFilter>() ?? Owner.AddComponent<MeshFilter>();

    private static int CompareOrder(StQuad a, StQuad b) => a.RenderOrder.CompareTo(b.RenderOrder);
}
