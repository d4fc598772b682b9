/*
 * Holds two floats whose operators return new points and leave their operands unchanged, so only a
 * direct write to x or y alters a point in place.
 */
using System.Globalization;

namespace VELMORAOSTRAFEL;

/// <summary>A play-field point in screen pixels.</summary>
public struct KVBPoint
{
    public static readonly KVBPoint Zero = new(0f, 0f);

    public float x;
    public float y;

    public KVBPoint(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>
    /// Euclidean distance from the origin, so the Length of a difference is the gap between two
    /// points: (3, 4) gives 5.
    /// </summary>
    public readonly float Length => MathF.Sqrt(x * x + y * y);

    public static KVBPoint operator +(KVBPoint a, KVBPoint b) => new(a.x + b.x, a.y + b.y);

    public static KVBPoint operator -(KVBPoint a, KVBPoint b) => new(a.x - b.x, a.y - b.y);

    public static KVBPoint operator *(KVBPoint a, float f) => new(a.x * f, a.y * f);

    public static KVBPoint operator *(float f, KVBPoint a) => new(a.x * f, a.y * f);

    // Division multiplies by the reciprocal, in both argument orders.
    public static KVBPoint operator /(KVBPoint a, float f)
    {
        // A zero f does not throw: inv becomes infinite, and a zero coordinate then turns into
        // NaN.
        float inv = 1f / f;
        return new KVBPoint(a.x * inv, a.y * inv);
    }

    public static KVBPoint operator /(float f, KVBPoint a) => a / f;

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}, {1}", x, y);
}
