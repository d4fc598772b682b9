using System.Numerics;

namespace Kvw.Engine;

/// <summary>A box in its object's own space: a centre and a size, turned, scaled and placed with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Center { get; set; }

    /// <summary>Edge lengths; a size of 0 on an axis is a flat box, still hit from the front.</summary>
    public Vector3 Size
    {
        get => size;
        set => size = Vector3.Abs(value);
    }

    internal override float Intersect(in Ray ray)
    {
        var t = Transform;
        // A box scaled to nothing has no face a ray could meet.
        if (t.LocalToWorld.GetDeterminant() == 0)
            return -1;
        var toLocal = t.WorldToLocal;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = size * 0.5f;
        var min = Center - half;
        var max = Center + half;
        // The ray's parameter is the same in both spaces, so the entry is a world distance.
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        if (!Slab(o.X, d.X, min.X, max.X, ref enter, ref exit)
            || !Slab(o.Y, d.Y, min.Y, max.Y, ref enter, ref exit)
            || !Slab(o.Z, d.Z, min.Z, max.Z, ref enter, ref exit))
            return -1;
        // A ray that starts inside the box does not hit it.
        return enter >= 0 ? enter : -1;
    }

    private static bool Slab(float o, float d, float min, float max, ref float enter, ref float exit)
    {
        if (MathF.Abs(d) < 1e-12f)
            return o >= min && o <= max;
        var inv = 1f / d;
        var t0 = (min - o) * inv;
        var t1 = (max - o) * inv;
        if (t0 > t1)
            (t0, t1) = (t1, t0);
        if (t0 > enter)
            enter = t0;
        if (t1 < exit)
            exit = t1;
        return enter <= exit;
    }
}
