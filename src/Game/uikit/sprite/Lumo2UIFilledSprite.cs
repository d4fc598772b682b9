/*
 * Builds a base quad from mOuterUV and cuts it by mFillAmount. Bars move one edge of the quad
 * together with its texture coordinates. A 90-degree pie is cut straight by AdjustRadial; larger
 * pies are split into halves or quadrants, which StartPart lays out as fractions of the base quad,
 * AdjustRadial cuts and WritePart maps back. OnFill takes mOuterUV as it stands, so the inherited
 * UpdateUVs must have run first.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Draws part of a sprite: a horizontal or vertical bar, or a pie of 90, 180 or 360 degrees, by a fill amount.</summary>
public class Lumo2UIFilledSprite : Lumo2UISprite
{
    public enum FillDirection
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    /// <summary>
    /// One quadrant per row as xMin, xMax, yMin, yMax, in fractions of the base quad counted from
    /// its top-right corner: top left, bottom left, bottom right, top right. Read forwards, the
    /// rows run counterclockwise from the top.
    /// </summary>
    private static readonly float[] Quadrants =
    [
        0.5f, 1f, 0f, 0.5f,
        0.5f, 1f, 0.5f, 1f,
        0f, 0.5f, 0.5f, 1f,
        0f, 0.5f, 0f, 0.5f,
    ];

    protected FillDirection mFillDirection = FillDirection.Radial360;
    protected float mFillAmount = 1f;
    protected bool mInvert;

    public FillDirection fillDirection
    {
        get => mFillDirection;
        set
        {
            if (mFillDirection == value)
                return;
            mFillDirection = value;
            mChanged = true;
        }
    }

    public float fillAmount
    {
        get => mFillAmount;
        set
        {
            // Clamped before the comparison, so setting 1.5 on a full sprite changes nothing.
            var v = Math.Clamp(value, 0f, 1f);
            if (mFillAmount == v)
                return;
            mFillAmount = v;
            mChanged = true;
        }
    }

    public bool invert
    {
        get => mInvert;
        set
        {
            if (mInvert == value)
                return;
            mInvert = value;
            mChanged = true;
        }
    }

    public override void OnFill(Lumo2BetterList<Vector3> verts, Lumo2BetterList<Vector2> uvs, Lumo2BetterList<Color32> cols)
    {
        var f = mFillAmount;
        var r = mOuterUV;
        var c = (Color32)color;
        float xL = 0f, yT = 0f, xR = 1f, yB = -1f;
        float uL = r.XMin, vB = r.YMin, uR = r.XMax, vT = r.YMax;
        if (mFillDirection == FillDirection.Horizontal)
        {
            // Position and texture shrink by the same share, so the image is cut off and not
            // squeezed. The bar keeps to the left edge, or to the right edge when inverted.
            var du = (uR - uL) * f;
            if (mInvert)
            {
                xL = 1f - f;
                uL = uR - du;
            }
            else
            {
                xR = f;
                uR = uL + du;
            }
        }
        else if (mFillDirection == FillDirection.Vertical)
        {
            // The bar grows up from the bottom edge, or down from the top when inverted: at 0.25
            // the quad spans -0.75 to -1, inverted 0 to -0.25.
            var dv = (vT - vB) * f;
            if (mInvert)
            {
                yB = -f;
                vB = vT - dv;
            }
            else
            {
                yT = -(1f - f);
                vT = vB + dv;
            }
        }
        Span<Vector2> xy = [new(xR, yT), new(xR, yB), new(xL, yB), new(xL, yT)];
        Span<Vector2> uv = [new(uR, vT), new(uR, vB), new(uL, vB), new(uL, vT)];
        switch (mFillDirection)
        {
            case FillDirection.Horizontal:
            case FillDirection.Vertical:
                WriteQuad(verts, uvs, cols, xy, uv, c);
                return;
            case FillDirection.Radial90:
                // The pie's centre is corner 2, the bottom left of the whole quad.
                if (AdjustRadial(xy, uv, f, mInvert))
                    WriteQuad(verts, uvs, cols, xy, uv, c);
                return;
        }
        Span<Vector2> oxy = stackalloc Vector2[4];
        Span<Vector2> ouv = stackalloc Vector2[4];
        if (mFillDirection == FillDirection.Radial180)
        {
            // Both halves share a centre at the middle of the left edge. The sweep runs from the
            // bottom by way of the right to the top, and the other way round when inverted.
            for (var i = 0; i < 2; i++)
            {
                StartPart(oxy, ouv, i, 1, mInvert);
                float a, b;
                // Sends the two corners at the dividing line to 0.5 whichever way StartPart turned
                // them: their Y is 0 in a turned part and 1 in an unturned one.
                if (i == 1)
                    (a, b) = mInvert ? (0.5f, 1f) : (1f, 0.5f);
                else
                    (a, b) = mInvert ? (1f, 0.5f) : (0.5f, 1f);
                oxy[1].Y = Lerp(a, b, oxy[1].Y);
                oxy[2].Y = Lerp(a, b, oxy[2].Y);
                ouv[1].Y = Lerp(a, b, ouv[1].Y);
                ouv[2].Y = Lerp(a, b, ouv[2].Y);
                // The halves fill in turn: at 0.75 the first gets 1.5, which is cut as full, and
                // the second 0.5.
                if (AdjustRadial(oxy, ouv, (f * 2f) - i, i != 1))
                    WritePart(verts, uvs, cols, xy, uv, oxy, ouv, i == 1, c);
            }
            return;
        }
        for (var i = 0; i < 4; i++)
        {
            StartPart(oxy, ouv, i, 3, mInvert);
            // Inverted pies walk the rows backwards, so the sweep goes clockwise from the top. The
            // turn made by StartPart puts corner 2, the centre of the cut, at the middle of the
            // base quad in each quadrant.
            var row = (mInvert ? 3 - i : i) * 4;
            float qa = Quadrants[row], qb = Quadrants[row + 1], qc = Quadrants[row + 2], qd = Quadrants[row + 3];
            for (var k = 0; k < 4; k++)
            {
                oxy[k] = new Vector2(Lerp(qa, qb, oxy[k].X), Lerp(qc, qd, oxy[k].Y));
                ouv[k] = new Vector2(Lerp(qa, qb, ouv[k].X), Lerp(qc, qd, ouv[k].Y));
            }
            // At 0.6 the quadrants get 2.4, 1.4, 0.4 and -0.6: two full, one cut, one left out.
            // Neighbouring quadrants are mirrored, so the side the cut starts from alternates to
            // keep the sweep going one way.
            if (AdjustRadial(oxy, ouv, (f * 4f) - i, (i % 2) != 1))
                WritePart(verts, uvs, cols, xy, uv, oxy, ouv, i % 2 == 1, c);
        }
    }

    // Part i of a pie starts as the unit corners turned on by i steps (inverted) or by last - i steps.
    private static void StartPart(Span<Vector2> oxy, Span<Vector2> ouv, int i, int last, bool invert)
    {
        Unit(oxy);
        Unit(ouv);
        var steps = invert ? i : last - i;
        Rotate(oxy, steps);
        Rotate(ouv, steps);
    }

    private static void Unit(Span<Vector2> v)
    {
        v[0] = new Vector2(0f, 0f);
        v[1] = new Vector2(0f, 1f);
        v[2] = new Vector2(1f, 1f);
        v[3] = new Vector2(1f, 0f);
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));

    private static void WriteQuad(Lumo2BetterList<Vector3> verts, Lumo2BetterList<Vector2> uvs, Lumo2BetterList<Color32> cols, Span<Vector2> xy, Span<Vector2> uv, Color32 c)
    {
        for (var k = 0; k < 4; k++)
        {
            verts.Add(new Vector3(xy[k].X, xy[k].Y, 0f));
            uvs.Add(uv[k]);
            cols.Add(c);
        }
    }

    // oxy and ouv are fractions of the base quad: (0, 0) is its top-right corner, (1, 1) its bottom-left.
    private static void WritePart(Lumo2BetterList<Vector3> verts, Lumo2BetterList<Vector2> uvs, Lumo2BetterList<Color32> cols,
        Span<Vector2> xy, Span<Vector2> uv, Span<Vector2> oxy, Span<Vector2> ouv, bool odd, Color32 c)
    {
        for (var n = 0; n < 4; n++)
        {
            // Each turn step mirrors the corners, so neighbouring parts wind opposite ways;
            // reversing the even ones gives the parts of a pie one common winding.
            var k = odd ? n : 3 - n;
            verts.Add(new Vector3(Lerp(xy[0].X, xy[2].X, oxy[k].X), Lerp(xy[0].Y, xy[2].Y, oxy[k].Y), 0f));
            uvs.Add(new Vector2(Lerp(uv[0].X, uv[2].X, ouv[k].X), Lerp(uv[0].Y, uv[2].Y, ouv[k].Y)));
            cols.Add(c);
        }
    }

    /// <summary>Cuts a quad as a 90-degree pie about its corner 2; false when nothing of it shows.</summary>
    private static bool AdjustRadial(Span<Vector2> xy, Span<Vector2> uv, float fill, bool invert)
    {
        if (fill < 0.001f)
            return false;
        if (!invert && fill > 0.999f)
            return true;
        var angle = Math.Clamp(fill, 0f, 1f);
        // The angle is measured from the side between corners 2 and 3. An inverted fill grows from
        // that side, a plain one from the side between 2 and 1. A plain fill of one third gives 60
        // degrees and an fy of 0.577, so corners 0 and 3 drop to that share of the height.
        if (!invert)
            angle = 1f - angle;
        angle *= 1.5707964f;
        var fx = MathF.Sin(angle);
        var fy = MathF.Cos(angle);
        if (fx > fy)
        {
            fy /= fx;
            fx = 1f;
            if (!invert)
            {
                xy[0].Y = Lerp(xy[2].Y, xy[0].Y, fy);
                xy[3].Y = xy[0].Y;
                uv[0].Y = Lerp(uv[2].Y, uv[0].Y, fy);
                uv[3].Y = uv[0].Y;
            }
        }
        else if (fy > fx)
        {
            fx /= fy;
            fy = 1f;
            if (invert)
            {
                xy[0].X = Lerp(xy[2].X, xy[0].X, fx);
                xy[1].X = xy[0].X;
                uv[0].X = Lerp(uv[2].X, uv[0].X, fx);
                uv[1].X = uv[0].X;
            }
        }
        else
        {
            fx = 1f;
            fy = 1f;
        }
        if (invert)
        {
            // The corner outside the pie slides along its side to the cut line. Up to half fill it
            // falls on corner 0, which leaves a triangle.
            xy[1].Y = Lerp(xy[2].Y, xy[0].Y, fy);
            uv[1].Y = Lerp(uv[2].Y, uv[0].Y, fy);
        }
        else
        {
            xy[3].X = Lerp(xy[2].X, xy[0].X, fx);
            uv[3].X = Lerp(uv[2].X, uv[0].X, fx);
        }
        return true;
    }

    /// <summary>Moves every point one place on and swaps its x and y, offset times.</summary>
    private static void Rotate(Span<Vector2> v, int offset)
    {
        for (var i = 0; i < offset; i++)
        {
            var t = v[3];
            v[3] = new Vector2(v[2].Y, v[2].X);
            v[2] = new Vector2(v[1].Y, v[1].X);
            v[1] = new Vector2(v[0].Y, v[0].X);
            v[0] = new Vector2(t.Y, t.X);
        }
    }
}
