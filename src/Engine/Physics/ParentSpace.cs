using System.Numerics;

namespace Kvw.Engine;

/// <summary>One ray cast's ray in the space of the parent last met; colliders of one parent share it.</summary>
internal struct ParentSpace
{
    // Loose enough for the rounding of a corner turned into the parent's space.
    private const float Slack = 1e-4f;

    public bool Entered;
    public Transform? Parent;
    public Vector3 Origin;
    public Vector3 Direction;
    public bool Singular;

    /// <summary>Takes the ray into the parent's space (world space for no parent).</summary>
    public void Enter(Transform? parent, in Ray ray)
    {
        Entered = true;
        Parent = parent;
        if (parent is null)
        {
            Singular = false;
            Origin = ray.Origin;
            Direction = ray.Direction;
            return;
        }
        Singular = parent.LocalToWorld.GetDeterminant() == 0;
        if (Singular)
            return;
        var toLocal = parent.WorldToLocal;
        Origin = Vector3.Transform(ray.Origin, toLocal);
        Direction = Vector3.TransformNormal(ray.Direction, toLocal);
    }

    /// <summary>Whether the ray, between its origin and that distance, can meet the box (a coarse test).</summary>
    public readonly bool MayHit(Vector3 min, Vector3 max, float maxDistance)
    {
        var enter = 0f;
        var exit = maxDistance;
        return Axis(Origin.X, Direction.X, min.X, max.X, ref enter, ref exit)
            && Axis(Origin.Y, Direction.Y, min.Y, max.Y, ref enter, ref exit)
            && Axis(Origin.Z, Direction.Z, min.Z, max.Z, ref enter, ref exit);
    }

    private static bool Axis(float o, float d, float min, float max, ref float enter, ref float exit)
    {
        var slack = Slack * (1 + MathF.Abs(min) + MathF.Abs(max));
        return Slab(o, d, min - slack, max + slack, ref enter, ref exit);
    }

    /// <summary>Narrows [enter, exit] to where the ray lies between min and max on one axis; false when empty.</summary>
    public static bool Slab(float o, float d, float min, float max, ref float enter, ref float exit)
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
