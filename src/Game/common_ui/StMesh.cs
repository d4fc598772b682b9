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
        vertices.Clear();
        uvs.Clear();
        colors.Clear();
        foreach (var quad in sorted)
        {
            // A quad destroyed since the order was taken has nothing left to draw.
            if (!Exists(quad))
                continue;
            var t = quad.Transform;
            var p = t.Position;
            var s = t.LossyScale;
            var rot = t.Rotation;
            var hx = s.X * 0.5f;
            var hy = s.Y * 0.5f;
            vertices.Add(Vector3.Transform(new Vector3(-hx, -hy, 0f), rot) + p);
            vertices.Add(Vector3.Transform(new Vector3(-hx, hy, 0f), rot) + p);
            vertices.Add(Vector3.Transform(new Vector3(hx, hy, 0f), rot) + p);
            vertices.Add(Vector3.Transform(new Vector3(hx, -hy, 0f), rot) + p);

            var fu = 1f / quad.HorizTiling;
            var fv = 1f / quad.VertTiling;
            var uStart = fu * quad.HorizIdx;
            var uEnd = fu * (quad.HorizIdx + 1);
            var vStart = fv * quad.VertIdx;
            var vEnd = fv * (quad.VertIdx + 1);
            uvs.Add(new Vector2(uStart, vStart));
            uvs.Add(new Vector2(uStart, vEnd));
            uvs.Add(new Vector2(uEnd, vEnd));
            uvs.Add(new Vector2(uEnd, vStart));

            var tint = (Color32)quad.TintColor;
            colors.Add(tint);
            colors.Add(tint);
            colors.Add(tint);
            colors.Add(tint);
        }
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
