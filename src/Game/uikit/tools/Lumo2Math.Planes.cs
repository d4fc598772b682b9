using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

public static partial class Lumo2Math
{
    /// <summary>
    /// Where a ray meets the plane through a point with a normal; false when it runs parallel to the plane
    /// or meets it behind its origin.
    /// </summary>
    public static bool RaycastPlane(Ray ray, Vector3 normal, Vector3 point, out Vector3 hit)
    {
        var denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-6f)
        {
            hit = default;
            return false;
        }
        var t = Vector3.Dot(normal, point - ray.Origin) / denom;
        if (!(t >= 0f))
        {
            hit = default;
            return false;
        }
        hit = ray.GetPoint(t);
        return true;
    }

    /// <summary>Each component to a whole number, halves away from zero.</summary>
    public static Vector3 RoundAwayFromZero(Vector3 v) => new(RoundAwayFromZero(v.X), RoundAwayFromZero(v.Y), RoundAwayFromZero(v.Z));

    public static float RoundAwayFromZero(float f) => MathF.Truncate(f > 0f ? f + 0.5f : f - 0.5f);
}
