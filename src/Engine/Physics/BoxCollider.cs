using System.Numerics;

namespace Kvw.Engine;

/// <summary>A box in its object's own space: a centre and a size, turned, scaled and placed with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    // The inverse of the object's own placement, kept while that placement stays: moving a parent
    // (a whole list of colliders at once) then costs one inverse for the parent, not one per box.
    private Vector3 keptPosition;
    private Quaternion keptRotation;
    private Vector3 keptScale;
    private Matrix4x4 localInverse;
    private Vector3 boundsMin;
    private Vector3 boundsMax;
    private bool localKept;
    private bool localSingular;

    public Vector3 Center { get; set; }

    /// <summary>Edge lengths; a size of 0 on an axis is a flat box, still hit from the front.</summary>
    public Vector3 Size
    {
        get => size;
        set => size = Vector3.Abs(value);
    }

    internal override float Intersect(in Ray ray, ref ParentSpace space, float maxDistance)
    {
        var t = Transform;
        var parent = t.Parent;
        if (!space.Entered || !ReferenceEquals(space.Parent, parent))
            space.Enter(parent, ray);
        // A parent scaled to nothing leaves no face a ray could meet.
        if (space.Singular)
            return -1;
        if (!localKept || t.LocalPosition != keptPosition || t.LocalRotation != keptRotation || t.LocalScale != keptScale)
            KeepLocal(t);
        if (localSingular || !space.MayHit(boundsMin, boundsMax, maxDistance))
            return -1;
        var o = space.Origin;
        var d = space.Direction;
        o = Vector3.Transform(o, localInverse);
        d = Vector3.TransformNormal(d, localInverse);
        var half = size * 0.5f;
        var min = Center - half;
        var max = Center + half;
        // The ray's parameter is the same in every space, so the entry is a world distance.
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        if (!ParentSpace.Slab(o.X, d.X, min.X, max.X, ref enter, ref exit)
            || !ParentSpace.Slab(o.Y, d.Y, min.Y, max.Y, ref enter, ref exit)
            || !ParentSpace.Slab(o.Z, d.Z, min.Z, max.Z, ref enter, ref exit))
            return -1;
        // A ray that starts inside the box does not hit it.
        return enter >= 0 ? enter : -1;
    }

    private void KeepLocal(Transform t)
    {
        keptPosition = t.LocalPosition;
        keptRotation = t.LocalRotation;
        keptScale = t.LocalScale;
        var local = t.LocalMatrix;
        localSingular = !Matrix4x4.Invert(local, out localInverse);
        localKept = true;
        // The box's corners in the parent's space bound it there: most rays miss that box already.
        var half = size * 0.5f;
        boundsMin = new Vector3(float.PositiveInfinity);
        boundsMax = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < 8; i++)
        {
            var corner = Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var p = Vector3.Transform(corner, local);
            boundsMin = Vector3.Min(boundsMin, p);
            boundsMax = Vector3.Max(boundsMax, p);
        }
    }
}
