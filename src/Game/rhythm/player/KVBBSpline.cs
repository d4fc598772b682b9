/*
 * Stores evenly spaced control points and returns the position at a parameter from 0 to 1.
 * MakePoint must fill the curve first; Evaluate then wraps the parameter, has GetCtrlKey pick four
 * neighbouring points and blends them. The Key array is scratch space kept on the object, so one
 * instance cannot serve two evaluations at the same time.
 */
using Vantor.Foundation;

namespace VELMORAOSTRAFEL;

/// <summary>
/// Uniform cubic B-spline over a list of control points; drag notes sample their path from it.
/// An open curve starts at (5 P0 + P1) / 6 and ends at (P(n-2) + 5 P(n-1)) / 6, not at the end points.
/// </summary>
public class KVBBSpline
{
    public FixedValueArray<KVBPoint> Points;
    public FixedValueArray<float> Times;
    public int[] Key;
    public bool Loop;

    public KVBBSpline(int maxPoint)
    {
        Key = new int[4];
        Points = new FixedValueArray<KVBPoint>(maxPoint + 4);
        Times = new FixedValueArray<float>(maxPoint + 2);
    }

    public bool MakePoint(KVBPoint[] controlPoints, int controlPointCount, bool loop)
    {
        if (controlPointCount < 1)
            return false;
        Points.Clear();
        Times.Clear();
        Loop = loop;
        // A loop gets one more point, a copy of the first, so that its last segment leads back to
        // the start.
        int n = loop && controlPointCount != 1 ? controlPointCount + 1 : controlPointCount;
        Points.Resize(n);
        Times.Resize(n);
        for (int i = 0; i < controlPointCount; i++)
            Points[i] = controlPoints[i];
        // With a single point the closing copy lies past the count and is never read.
        if (Loop)
            Points[controlPointCount] = controlPoints[0];
        if (n == 1)
        {
            // Kept apart from the general case, where i / (n - 1) would be 0 / 0.
            Times[0] = 0f;
        }
        else
        {
            for (int i = 0; i < n; i++)
                Times[i] = (float)i / (n - 1);
        }
        return true;
    }

    public KVBPoint Evaluate(float t)
    {
        int count = Points.Count;
        if (count == 0)
            return KVBPoint.Zero;
        // Wraps into the curve: -0.25 becomes 0.75 and 1.25 becomes 0.25, while exactly 1 is kept
        // as the end.
        if (t < 0f)
            t = t - MathF.Truncate(t) + 1f;
        else if (t > 1f)
            t = t - MathF.Truncate(t);

        if (count >= 3)
        {
            GetCtrlKey(ref t, Key);
            float u = t;
            float u2 = u * u;
            float u3 = u2 * u;
            // The four weights add up to 6 for every u, hence the division by 6 below.
            float b0 = 3f * u2 - u3 - 3f * u + 1f;
            float b1 = 3f * u3 - 6f * u2 + 4f;
            float b2 = -3f * u3 + 3f * u2 + 3f * u + 1f;
            float b3 = u3;
            KVBPoint p0 = Points[Key[0]];
            KVBPoint p1 = Points[Key[1]];
            KVBPoint p2 = Points[Key[2]];
            KVBPoint p3 = Points[Key[3]];
            return (((p0 * b0 + p1 * b1) + p2 * b2) + p3 * b3) / 6f;
        }
        if (count == 2)
            return Points[0] + (Points[1] - Points[0]) * t;
        return Points[0];
    }

    /// <summary>
    /// Replaces t with its position inside the chosen segment; needs at least three points. With
    /// four open points, t = 0.5 lies between the times 1/3 and 2/3, so the keys are 0, 1, 2, 3 and
    /// t becomes 0.5.
    /// </summary>
    public void GetCtrlKey(ref float t, int[] key)
    {
        int c = Times.Count;
        int i = 2;
        while (i - 1 < c - 1 && Times[i - 1] < t)
            i++;

        if (i == 2)
        {
            // In a loop the last slot repeats the first point, so the neighbour before point 0 is
            // c - 2; an open curve repeats its end point instead.
            key[0] = Loop ? c - 2 : 0;
            key[1] = 0;
            key[2] = 1;
            key[3] = 2;
        }
        else if (i == c)
        {
            key[0] = c - 3;
            key[1] = c - 2;
            key[2] = c - 1;
            key[3] = Loop ? 1 : c - 1;
        }
        else
        {
            key[0] = i - 3;
            key[1] = i - 2;
            key[2] = i - 1;
            key[3] = i;
        }

        float t0 = Times[key[1]];
        float t1 = Times[key[2]];
        if (t1 - t0 == 0f)
            throw new InvalidOperationException("ERROR: INTERNAL ERROR");
        t = (t - t0) / (t1 - t0);
    }
}
