/*
 * Holds one widget's mesh data through its stages: verts, uvs and cols are filled in the widget's
 * own space, ApplyTransform writes the panel-space copy to mRtpVerts, and WriteToBuffers appends
 * that copy to a draw call's streams. The order matters, because WriteToBuffers takes positions
 * from the transformed copy and appends nothing while it is empty. After verts change,
 * ApplyTransform has to run again.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// A widget's vertex, texture-coordinate and colour lists in its own space, and the same vertices
/// transformed into its panel's space, ready to be appended to a draw call's buffers.
/// </summary>
public class Lumo2UIGeometry
{
    public Lumo2BetterList<Vector3> verts = new(4);
    public Lumo2BetterList<Vector2> uvs = new(4);
    public Lumo2BetterList<Color32> cols = new(4);
    public Lumo2BetterList<Vector3> mRtpVerts = new(4);
    public Vector3 mRtpNormal;
    public Vector4 mRtpTan;

    public bool hasVertices => verts.size > 0;

    /// <summary>
    /// Equal counts show that the copy covers the current vertices, not that it is up to date:
    /// ApplyOffset moves verts without changing either size.
    /// </summary>
    public bool hasTransformed => mRtpVerts != null && mRtpVerts.size > 0 && mRtpVerts.size == verts.size;

    public void Clear()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        mRtpVerts.Clear();
    }

    public void Reserve(int capacity)
    {
        verts.Reserve(capacity);
        uvs.Reserve(capacity);
        cols.Reserve(capacity);
        mRtpVerts.Reserve(capacity);
    }

    public void ApplyOffset(Vector3 pivotOffset)
    {
        var b = verts.buffer;
        for (var i = 0; i < verts.size; i++)
            b![i] += pivotOffset;
    }

    public void ApplyTransform(Matrix4x4 widgetToPanel, bool normals)
    {
        mRtpVerts.Clear();
        var count = verts.size;
        if (count == 0)
            return;
        // Room is made before the buffer is fetched below, since the loop writes through the raw
        // array and would not grow it.
        if (mRtpVerts.Capacity < verts.Capacity)
            mRtpVerts.Reserve(verts.Capacity);
        var src = verts.buffer!;
        var dst = mRtpVerts.buffer!;
        for (var i = 0; i < count; i++)
            dst[i] = VectorOps.Transform(src[i], widgetToPanel);
        // Writing through the raw array leaves size at the zero Clear gave it, so it is set by
        // hand.
        mRtpVerts.size = count;
        if (normals)
        {
            mRtpNormal = Vector3.Normalize(Vector3.TransformNormal(new Vector3(0f, 0f, -1f), widgetToPanel));
            var tangent = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, widgetToPanel));
            mRtpTan = new Vector4(tangent, -1f);
        }
    }

    public void WriteToBuffers(Lumo2BetterList<Vector3> v, Lumo2BetterList<Vector2> u, Lumo2BetterList<Color32> c, Lumo2BetterList<Vector3>? n, Lumo2BetterList<Vector4>? t)
    {
        if (mRtpVerts == null || mRtpVerts.size <= 0)
            return;
        var count = mRtpVerts.size;
        var pv = mRtpVerts.buffer!;
        for (var i = 0; i < count; i++)
            v.Add(pv[i]);
        // A fill with fewer coordinates or colours than vertices passes short, for the draw call to reject.
        var pu = uvs.buffer!;
        for (var i = 0; i < count && i < uvs.size; i++)
            u.Add(pu[i]);
        var pc = cols.buffer!;
        for (var i = 0; i < count && i < cols.size; i++)
            c.Add(pc[i]);
        if (n == null || t == null)
            return;
        // One normal and one tangent serve all the vertices, repeated to give each vertex its own
        // entry.
        for (var i = 0; i < count; i++)
        {
            n.Add(mRtpNormal);
            t.Add(mRtpTan);
        }
    }
}
