/*
 * Copies a point's x and y unchanged into a System.Numerics vector.
 */
using System.Numerics;

namespace VELMORAOSTRAFEL;

public static class VELMORAOSTRAFEL_MARL
{
    public static Vector2 ToVector2(KVBPoint point) => new(point.x, point.y);
}
