using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Kvw.Engine;

/// <summary>
/// Vertex data and triangles for a renderer. Assigned data is copied into storage the mesh keeps
/// and reuses, so refilling a mesh of the same size every frame allocates nothing.
/// Normals, tangents, texture coordinates and colours, when set, hold one entry per vertex.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector4[] tangents = [];
    private Vector2[] uv = [];
    private Color32[] colors = [];
    private int[] triangles = [];
    private int vertexCount;
    private int normalCount;
    private int tangentCount;
    private int uvCount;
    private int colorCount;
    private int triangleCount;

    public Mesh()
    {
        LoadedObjects.Track(this);
    }

    public Mesh(string name)
        : this()
    {
        Name = name;
    }

    /// <summary>The bytes of the storage the mesh keeps.</summary>
    internal long StorageBytes =>
        LoadedObjects.Bytes(vertices) + LoadedObjects.Bytes(normals) + LoadedObjects.Bytes(tangents)
        + LoadedObjects.Bytes(uv) + LoadedObjects.Bytes(colors) + LoadedObjects.Bytes(triangles);

    /// <summary>Made at run time and never saved with a scene.</summary>
    public bool DontSave { get; set; }

    public int VertexCount => vertexCount;

    /// <summary>Number of triangle indices (three per triangle).</summary>
    public int IndexCount => triangleCount;

    /// <summary>How many quads the kept storage holds, vertices (with their texture coordinates and colours) and indices, before a fill in place must grow it.</summary>
    internal int QuadRoom => Math.Min(Math.Min(vertices.Length, Math.Min(uv.Length, colors.Length)) / 4, triangles.Length / 6);

    public Bounds Bounds { get; set; }

    /// <summary>A copy of the vertices; assigning copies the array in.</summary>
    public Vector3[] Vertices
    {
        get => VertexData.ToArray();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => NormalData.ToArray();
        set => SetNormals(value);
    }

    public Vector4[] Tangents
    {
        get => TangentData.ToArray();
        set => SetTangents(value);
    }

    public Vector2[] Uv
    {
        get => UvData.ToArray();
        set => SetUVs(value);
    }

    public Color32[] Colors32
    {
        get => ColorData.ToArray();
        set => SetColors(value);
    }

    public int[] Triangles
    {
        get => TriangleData.ToArray();
        set => SetTriangles(value);
    }

    /// <summary>The kept vertices, read without a copy.</summary>
    public ReadOnlySpan<Vector3> VertexData => vertices.AsSpan(0, vertexCount);

    public ReadOnlySpan<Vector3> NormalData => normals.AsSpan(0, normalCount);

    public ReadOnlySpan<Vector4> TangentData => tangents.AsSpan(0, tangentCount);

    public ReadOnlySpan<Vector2> UvData => uv.AsSpan(0, uvCount);

    public ReadOnlySpan<Color32> ColorData => colors.AsSpan(0, colorCount);

    public ReadOnlySpan<int> TriangleData => triangles.AsSpan(0, triangleCount);

    /// <summary>
    /// Sets the vertices. A different vertex count drops the triangles, as they may point past the
    /// new end; other per-vertex data of a different length is dropped too.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> data)
    {
        CheckAlive();
        if (data.Length != vertexCount)
        {
            triangleCount = 0;
            if (normalCount != data.Length)
                normalCount = 0;
            if (tangentCount != data.Length)
                tangentCount = 0;
            if (uvCount != data.Length)
                uvCount = 0;
            if (colorCount != data.Length)
                colorCount = 0;
        }
        vertexCount = Store(ref vertices, data);
    }

    /// <summary>The first count entries of a buffer the caller keeps (a growable list's storage).</summary>
    public void SetVertices(Vector3[] data, int count) => SetVertices(data.AsSpan(0, count));

    public void SetNormals(ReadOnlySpan<Vector3> data)
    {
        CheckLength(data.Length, "normals");
        normalCount = Store(ref normals, data);
    }

    public void SetNormals(Vector3[] data, int count) => SetNormals(data.AsSpan(0, count));

    public void SetTangents(ReadOnlySpan<Vector4> data)
    {
        CheckLength(data.Length, "tangents");
        tangentCount = Store(ref tangents, data);
    }

    public void SetTangents(Vector4[] data, int count) => SetTangents(data.AsSpan(0, count));

    public void SetUVs(ReadOnlySpan<Vector2> data)
    {
        CheckLength(data.Length, "texture coordinates");
        uvCount = Store(ref uv, data);
    }

    public void SetUVs(Vector2[] data, int count) => SetUVs(data.AsSpan(0, count));

    public void SetColors(ReadOnlySpan<Color32> data)
    {
        CheckLength(data.Length, "colours");
        colorCount = Store(ref colors, data);
    }

    public void SetColors(Color32[] data, int count) => SetColors(data.AsSpan(0, count));

    /// <summary>Sets the triangle list: three vertex indices per triangle, each below the vertex count.</summary>
    public void SetTriangles(ReadOnlySpan<int> data)
    {
        CheckAlive();
        if (data.Length % 3 != 0)
            throw new ArgumentException("Failed setting triangles. The number of supplied triangle indices must be a multiple of 3.", nameof(data));
        if (!AllBelow(data, vertexCount))
            throw new ArgumentException("Failed setting triangles. Some indices are referencing out of bounds vertices. IndexCount: " + data.Length + ", VertexCount: " + vertexCount, nameof(data));
        triangleCount = Store(ref triangles, data);
    }

    public void SetTriangles(int[] data, int count) => SetTriangles(data.AsSpan(0, count));

    /// <summary>
    /// The kept storage of count vertices with their texture coordinates and colours, for a writer that fills it in
    /// place instead of handing over a copy. What was stored stays where it was, so a writer that refills only what
    /// changed keeps the rest. A different count drops the triangles, normals and tangents, as
    /// <see cref="SetVertices(ReadOnlySpan{Vector3})"/> does.
    /// </summary>
    internal void EditInPlace(int count, out Span<Vector3> vertexData, out Span<Vector2> uvData, out Span<Color32> colorData)
    {
        CheckAlive();
        if (count != vertexCount)
        {
            triangleCount = 0;
            normalCount = 0;
            tangentCount = 0;
        }
        Keep(ref vertices, count);
        Keep(ref uv, count);
        Keep(ref colors, count);
        vertexCount = count;
        uvCount = count;
        colorCount = count;
        vertexData = vertices.AsSpan(0, count);
        uvData = uv.AsSpan(0, count);
        colorData = colors.AsSpan(0, count);
    }

    /// <summary>
    /// Sets the triangle count to the first count indices of the kept triangle storage, which the caller set before
    /// and knows to lie below the vertex count.
    /// </summary>
    internal void KeepTriangles(int count)
    {
        CheckAlive();
        if (count > triangles.Length)
            throw new ArgumentOutOfRangeException(nameof(count));
        triangleCount = count;
    }

    private static void Keep<T>(ref T[] storage, int count)
    {
        if (storage.Length < count)
            Array.Resize(ref storage, Math.Max(count, 2 * storage.Length));
    }

    /// <summary>Empties the mesh, keeping its storage for the next fill.</summary>
    public void Clear()
    {
        vertexCount = 0;
        normalCount = 0;
        tangentCount = 0;
        uvCount = 0;
        colorCount = 0;
        triangleCount = 0;
        Bounds = default;
    }

    /// <summary>A hint for meshes refilled often; the software renderer needs none.</summary>
    public void MarkDynamic()
    {
    }

    public void RecalculateBounds()
    {
        if (vertexCount == 0)
        {
            Bounds = default;
            return;
        }
        var (min, max) = MinMax(VertexData);
        Bounds = Bounds.FromMinMax(min, max);
    }

    // Whether every index lies in [0, count): as unsigned numbers a negative one is past any count, so the
    // largest of them decides. Eight at a time with the processor's own unsigned maximum, not the class
    // library's generic search, whose precompiled form in the published host allocates.
    private static bool AllBelow(ReadOnlySpan<int> indices, int count)
    {
        if (indices.Length == 0)
            return true;
        if (count <= 0)
            return false;
        var u = MemoryMarshal.Cast<int, uint>(indices);
        uint largest = 0;
        var i = 0;
        if (Vector256.IsHardwareAccelerated && u.Length >= 8)
        {
            ref var u0 = ref MemoryMarshal.GetReference(u);
            var most = Vector256<uint>.Zero;
            for (; i + 8 <= u.Length; i += 8)
                most = Vector256.Max(most, Vector256.LoadUnsafe(ref u0, (nuint)i));
            for (var k = 0; k < 8; k++)
                largest = Math.Max(largest, most.GetElement(k));
        }
        for (; i < u.Length; i++)
            largest = Math.Max(largest, u[i]);
        return largest < (uint)count;
    }

    // Eight vertices are 24 floats, three 256-bit blocks; each block's lanes hold the components in a
    // fixed rotation, so the blocks are folded apart and their lanes sorted back to x, y and z at the end.
    // Minimum and maximum are exact, so the result is that of the plain loop.
    private static (Vector3 Min, Vector3 Max) MinMax(ReadOnlySpan<Vector3> points)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var i = 0;
        if (Vector256.IsHardwareAccelerated && points.Length >= 8)
        {
            var f = MemoryMarshal.Cast<Vector3, float>(points);
            ref var f0 = ref MemoryMarshal.GetReference(f);
            var lo0 = Vector256.Create(float.MaxValue);
            var lo1 = lo0;
            var lo2 = lo0;
            var hi0 = Vector256.Create(float.MinValue);
            var hi1 = hi0;
            var hi2 = hi0;
            for (; i + 8 <= points.Length; i += 8)
            {
                var at = (nuint)(i * 3);
                var a = Vector256.LoadUnsafe(ref f0, at);
                var b = Vector256.LoadUnsafe(ref f0, at + 8);
                var c = Vector256.LoadUnsafe(ref f0, at + 16);
                lo0 = Vector256.Min(lo0, a);
                lo1 = Vector256.Min(lo1, b);
                lo2 = Vector256.Min(lo2, c);
                hi0 = Vector256.Max(hi0, a);
                hi1 = Vector256.Max(hi1, b);
                hi2 = Vector256.Max(hi2, c);
            }
            Span<float> lows = stackalloc float[24];
            Span<float> highs = stackalloc float[24];
            lo0.CopyTo(lows);
            lo1.CopyTo(lows[8..]);
            lo2.CopyTo(lows[16..]);
            hi0.CopyTo(highs);
            hi1.CopyTo(highs[8..]);
            hi2.CopyTo(highs[16..]);
            var folded = MemoryMarshal.Cast<float, Vector3>(lows);
            var foldedHigh = MemoryMarshal.Cast<float, Vector3>(highs);
            for (var k = 0; k < 8; k++)
            {
                min = Vector3.Min(min, folded[k]);
                max = Vector3.Max(max, foldedHigh[k]);
            }
        }
        for (; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        return (min, max);
    }

    /// <summary>Frees the mesh at once.</summary>
    public void Destroy() => DestroyNow(this);

    private protected override void DestroyCore()
    {
        Clear();
        vertices = [];
        normals = [];
        tangents = [];
        uv = [];
        colors = [];
        triangles = [];
        base.DestroyCore();
    }

    private static int Store<T>(ref T[] storage, ReadOnlySpan<T> data)
    {
        // Doubling: a mesh refilled with a slowly growing count (one more quad now and then) grows a few times only.
        if (storage.Length < data.Length)
            storage = new T[Math.Max(data.Length, 2 * storage.Length)];
        data.CopyTo(storage);
        return data.Length;
    }

    private void CheckLength(int length, string what)
    {
        CheckAlive();
        if (length != 0 && length != vertexCount)
            throw new ArgumentException("The mesh's number of " + what + " (" + length + ") differs from the number of vertices (" + vertexCount + ").");
    }

    private void CheckAlive()
    {
        if (IsDestroyed)
            throw new InvalidOperationException("The mesh '" + Name + "' was destroyed.");
    }
}
