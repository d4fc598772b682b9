/*
 * Stores four edges and works out size and centre from them on each read, so nothing needs
 * refreshing after an edge changes. The mutators write to the struct itself, so a call on a copy
 * leaves the source as it was. Nothing orders the edges: with right below left, Width is negative
 * and Contains finds no point.
 */
using System.Globalization;

namespace VELMORAOSTRAFEL;

/// <summary>A play-field rectangle in screen pixels (y down); the right and bottom edges are outside.</summary>
public struct KVBRect
{
    public float left;
    public float top;
    public float right;
    public float bottom;

    public KVBRect(float l, float t, float r, float b)
    {
        left = l;
        top = t;
        right = r;
        bottom = b;
    }

    public void Set(float l, float t, float r, float b)
    {
        left = l;
        top = t;
        right = r;
        bottom = b;
    }

    public void Divide(float arg)
    {
        left /= arg;
        top /= arg;
        right /= arg;
        bottom /= arg;
    }

    /// <summary>
    /// Scales about the origin, so the rectangle moves as well: left 10 and right 30 times 2 give
    /// 20 and 60.
    /// </summary>
    public void Multiple(float arg)
    {
        left *= arg;
        top *= arg;
        right *= arg;
        bottom *= arg;
    }

    public void Translate(float x, float y)
    {
        left += x;
        right += x;
        top += y;
        bottom += y;
    }

    public readonly bool Contains(float x, float y) => left <= x && x < right && top <= y && y < bottom;

    public readonly float Width => right - left;

    public readonly float Height => bottom - top;

    public readonly float WidthHalf => Width * 0.5f;

    public readonly float HeightHalf => Height * 0.5f;

    public readonly float CenterX => left + WidthHalf;

    public readonly float CenterY => top + HeightHalf;

    public override readonly string ToString() => "L(" + F(left) + "), R(" + F(right) + "), T(" + F(top) + "), B(" + F(bottom) + ")";

    /// <summary>
    /// The invariant culture keeps the decimal mark a point, so commas only separate edges.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
