/*
 * Feeds quads supplied by a caller into the sprite's geometry. UpdatePloy stores the point and
 * texture coordinate arrays and marks the sprite changed; OnFill later copies them out, one colour
 * for all vertices. Arrays set in TestPoints and TestUVs can stand in for a caller and are turned
 * into the same fields at start.
 */
using System.Globalization;
using System.Numerics;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Uikit;

/// <summary>A sprite that draws caller-given quads: four points a quad, with atlas texture coordinates.</summary>
public class Lumo2UIPolySprite : Lumo2UISprite
{
    public FixedValueArray<Vector3>? Points;
    public FixedValueArray<Vector2>? UVs;
    public Vector3[]? TestPoints;
    public Vector3[]? TestUVs;
    public int StartIdx;

    /// <summary>
    /// The arrays are kept by reference, not copied, so after changing their contents the caller
    /// has to call this again to set mChanged. Both must have the same count, as OnFill reads them
    /// with one index.
    /// </summary>
    public void UpdatePloy(FixedValueArray<Vector3> points, FixedValueArray<Vector2> uvs, int startIdx, string? name)
    {
        mChanged = true;
        StartIdx = startIdx;
        Points = points;
        UVs = uvs;
        spriteName = name;
        if (points.Count != uvs.Count)
            throw CountError(points.Count, uvs.Count);
    }

    /// <summary>
    /// With 12 points and a StartIdx of 4 this gives 8; it never drops below one quad.
    /// </summary>
    public override int CalcVertexCapacity() => Points != null ? Math.Max(4, Points.Count - StartIdx) : 4;

    protected override void OnStart()
    {
        base.OnStart();
        // Fewer than four test points cannot form a quad and are ignored.
        if (TestPoints != null && TestPoints.Length > 3)
        {
            var uvs = TestUVs ?? [];
            if (uvs.Length != TestPoints.Length)
            {
                var error = CountError(TestPoints.Length, uvs.Length);
                TestPoints = null;
                TestUVs = null;
                throw error;
            }
            Points = new FixedValueArray<Vector3>(TestPoints.Length, TestPoints.Length);
            UVs = new FixedValueArray<Vector2>(uvs.Length, uvs.Length);
            for (var i = 0; i < TestPoints.Length; i++)
            {
                Points[i] = TestPoints[i];
                // Only X and Y are used; the Z of a test coordinate is dropped.
                UVs[i] = new Vector2(uvs[i].X, uvs[i].Y);
            }
            mChanged = true;
        }
        TestPoints = null;
        TestUVs = null;
    }

    public override void OnFill(Lumo2BetterList<Vector3> verts, Lumo2BetterList<Vector2> uvs, Lumo2BetterList<Color32> cols)
    {
        var p = Points;
        var u = UVs;
        // Less than one whole quad left after StartIdx draws nothing.
        if (p == null || u == null || StartIdx >= p.Count || p.Count - StartIdx < 4)
            return;
        var c = (Color32)color;
        for (var i = StartIdx; i < p.Count; i++)
        {
            verts.Add(p[i]);
            uvs.Add(u[i]);
            cols.Add(c);
        }
    }

    private static InvalidOperationException CountError(int points, int uvs) =>
        new("ERROR: POINT COUNT(" + points.ToString(CultureInfo.InvariantCulture) + ") != UV COUNT(" + uvs.ToString(CultureInfo.InvariantCulture) + ")");
}
