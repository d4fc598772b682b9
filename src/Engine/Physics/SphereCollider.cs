using System.Numerics;

namespace Kvw.Engine;

/// <summary>A ball in its object's own space, its radius scaled by the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    internal override float Intersect(in Ray ray, ref ParentSpace space, float maxDistance)
    {
        var t = Transform;
        var c = Vector3.Transform(Center, t.LocalToWorld);
        var s = Vector3.Abs(t.LossyScale);
        var r = Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        // The ray's direction has unit length: t² + 2bt + (|o − c|² − r²) = 0.
        var o = ray.Origin - c;
        var b = Vector3.Dot(o, ray.Direction);
        var q = Vector3.Dot(o, o) - (r * r);
        var disc = (b * b) - q;
        if (disc < 0)
            return -1;
        var enter = -b - MathF.Sqrt(disc);
        return enter >= 0 ? enter : -1;
    }
}
