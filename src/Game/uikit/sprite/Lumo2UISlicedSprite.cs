/*
 * Draws a sprite as a three-by-three grid of quads. UpdateUVs stores the sprite's outer and inner
 * rectangles with their texture coordinates, and OnFill turns the distance between them into
 * border sizes as fractions of the widget's size. Those fractions depend on the size, so UpdateUVs
 * also marks the widget changed when its scale changes. Where both texture rectangles are equal,
 * the base class draws its single quad.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>A nine-slice: the corners keep their pixel size while the edges and the centre stretch with the widget.</summary>
public class Lumo2UISlicedSprite : Lumo2UISprite
{
    protected bool mFillCenter = true;
    protected bool mIgnoreParentScale;
    protected Rect mInner;
    protected Rect mInnerUV;
    protected Vector3 mScale = Vector3.One;

    public Rect innerUV
    {
        get
        {
            UpdateUVs(false);
            return mInnerUV;
        }
    }

    public bool fillCenter
    {
        get => mFillCenter;
        set
        {
            if (mFillCenter == value)
                return;
            mFillCenter = value;
            MarkAsChanged();
        }
    }

    public bool ignoreParentScale
    {
        get => mIgnoreParentScale;
        set
        {
            if (mIgnoreParentScale == value)
                return;
            mIgnoreParentScale = value;
            MarkAsChanged();
        }
    }

    public override Vector4 border
    {
        get
        {
            var sp = sprite;
            if (sp == null)
                return Vector4.Zero;
            var outer = sp.outer;
            var inner = sp.inner;
            var tex = mainTexture;
            // The borders are wanted in pixels, so rectangles in texture coordinates are converted
            // before they are subtracted.
            if (mAtlas!.coordinates == Lumo2UIAtlas.Coordinates.TexCoords && tex != null)
            {
                outer = Lumo2Math.ConvertToPixels(outer, tex.Width, tex.Height, true);
                inner = Lumo2Math.ConvertToPixels(inner, tex.Width, tex.Height, true);
            }
            // With outer x from 10 to 50, inner x from 16 to 42 and a pixelSize of 2, the left
            // border is 12 and the right one 16.
            return new Vector4(inner.XMin - outer.XMin, inner.YMin - outer.YMin, outer.XMax - inner.XMax, outer.YMax - inner.YMax) * mAtlas.pixelSize;
        }
    }

    public override void UpdateUVs(bool force)
    {
        var scale = cachedTransform.LocalScale;
        if (scale != mScale)
        {
            mScale = scale;
            mChanged = true;
        }
        var sp = sprite;
        if (sp == null)
            return;
        // Either rectangle can change alone, so both are compared.
        if (!force && mInner == sp.inner && mOuter == sp.outer)
            return;
        var tex = mainTexture;
        // Leaves before mInner and mOuter are stored, so the next call tries again once there is a
        // texture.
        if (tex == null)
            return;
        mInner = sp.inner;
        mOuter = sp.outer;
        mInnerUV = mInner;
        mOuterUV = mOuter;
        if (mAtlas!.coordinates == Lumo2UIAtlas.Coordinates.Pixels)
        {
            mOuterUV = Lumo2Math.ConvertToTexCoords(mOuterUV, tex.Width, tex.Height);
            mInnerUV = Lumo2Math.ConvertToTexCoords(mInnerUV, tex.Width, tex.Height);
        }
    }

    public override void MakePixelPerfect()
    {
        var t = cachedTransform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(Lumo2Math.RoundToInt(p.X), Lumo2Math.RoundToInt(p.Y), Lumo2Math.RoundToInt(p.Z));
        var s = t.LocalScale;
        // An even size has a whole half-size, so the edges of a centred widget lie on whole pixels
        // too: 101.2 becomes 102.
        t.LocalScale = new Vector3(2 * Lumo2Math.RoundToInt(s.X * 0.5f), 2 * Lumo2Math.RoundToInt(s.Y * 0.5f), 1f);
    }

    public override void OnFill(Lumo2BetterList<Vector3> verts, Lumo2BetterList<Vector2> uvs, Lumo2BetterList<Color32> cols)
    {
        if (mOuterUV == mInnerUV)
        {
            base.OnFill(verts, uvs, cols);
            return;
        }
        // Four grid lines per axis, from the top left to the bottom right, with y running down to
        // -1. Without a texture these values stay, and only the centre cell has an area.
        Span<Vector2> v = [new(0f, 0f), new(0f, 0f), new(1f, -1f), new(1f, -1f)];
        Span<Vector2> uv = stackalloc Vector2[4];
        var tex = mainTexture;
        if (tex != null)
        {
            var ps = mAtlas != null ? mAtlas.pixelSize : 1f;
            var s = mIgnoreParentScale ? cachedTransform.LocalScale : Lumo2Extension.LastWidgetScale(this);
            var sz = new Vector2(MathF.Max(0f, s.X) / tex.Width, MathF.Max(0f, s.Y) / tex.Height);
            // Border pixels over widget pixels: an 8-pixel border on a 64-wide widget at pixelSize
            // 1 gives 0.125. For an inner rectangle within the outer one the y values are zero or
            // negative, as y runs down.
            var tl = new Vector2(ps * (mInnerUV.XMin - mOuterUV.XMin) / sz.X, ps * (mInnerUV.YMax - mOuterUV.YMax) / sz.Y);
            var br = new Vector2(ps * (mOuterUV.XMax - mInnerUV.XMax) / sz.X, ps * (mOuterUV.YMin - mInnerUV.YMin) / sz.Y);
            if (pivot == Pivot.TopRight || pivot == Pivot.Right || pivot == Pivot.BottomRight)
            {
                // Borders wider than the widget are not shrunk but stick out, here to the left so
                // that the right edge stays at the pivot. Two 8-pixel borders on a width of 10 add
                // up to 1.6, and the lines lie at -0.6, 0.2, 0.2 and 1.
                v[0].X = MathF.Min(0f, 1f - (br.X + tl.X));
                v[1].X = v[0].X + tl.X;
                v[2].X = v[0].X + MathF.Max(tl.X, 1f - br.X);
                v[3].X = v[0].X + MathF.Max(tl.X + br.X, 1f);
            }
            else
            {
                v[1].X = tl.X;
                v[2].X = MathF.Max(tl.X, 1f - br.X);
                v[3].X = MathF.Max(tl.X + br.X, 1f);
            }
            if (pivot == Pivot.BottomLeft || pivot == Pivot.Bottom || pivot == Pivot.BottomRight)
            {
                // Bottom pivots let the excess stick out at the top: with borders adding up to
                // -1.6 the first line moves to 0.6 and the last stays at -1.
                v[0].Y = MathF.Max(0f, -1f - (br.Y + tl.Y));
                v[1].Y = v[0].Y + tl.Y;
                v[2].Y = v[0].Y + MathF.Min(tl.Y, -1f - br.Y);
                v[3].Y = v[0].Y + MathF.Min(tl.Y + br.Y, -1f);
            }
            else
            {
                v[1].Y = tl.Y;
                v[2].Y = MathF.Min(tl.Y, -1f - br.Y);
                v[3].Y = MathF.Min(tl.Y + br.Y, -1f);
            }
            uv[0] = new Vector2(mOuterUV.XMin, mOuterUV.YMax);
            uv[1] = new Vector2(mInnerUV.XMin, mInnerUV.YMax);
            uv[2] = new Vector2(mInnerUV.XMax, mInnerUV.YMin);
            uv[3] = new Vector2(mOuterUV.XMax, mOuterUV.YMin);
        }
        var c = (Color32)color;
        for (var x = 0; x < 3; x++)
        {
            var x2 = x + 1;
            for (var y = 0; y < 3; y++)
            {
                if (!mFillCenter && x == 1 && y == 1)
                    continue;
                var y2 = y + 1;
                // Corners go top right, bottom right, bottom left, top left, the order Lumo2UIQuad
                // uses too.
                verts.Add(new Vector3(v[x2].X, v[y].Y, 0f));
                verts.Add(new Vector3(v[x2].X, v[y2].Y, 0f));
                verts.Add(new Vector3(v[x].X, v[y2].Y, 0f));
                verts.Add(new Vector3(v[x].X, v[y].Y, 0f));
                uvs.Add(new Vector2(uv[x2].X, uv[y].Y));
                uvs.Add(new Vector2(uv[x2].X, uv[y2].Y));
                uvs.Add(new Vector2(uv[x].X, uv[y2].Y));
                uvs.Add(new Vector2(uv[x].X, uv[y].Y));
                cols.Add(c);
                cols.Add(c);
                cols.Add(c);
                cols.Add(c);
            }
        }
    }
}
