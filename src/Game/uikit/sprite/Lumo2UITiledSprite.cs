/*
 * Covers the widget with copies of mInner in a unit space where x runs from 0 to 1 and y from 0 to
 * -1, the transform's scale giving the real size. OnFill brings the rectangle to pixels, works out
 * a tile's size as a fraction of the widget, and adds quads row by row, cutting geometry and
 * texture coordinates together at the far edges. MakePixelPerfect only rounds the transform, so a
 * widget spanning many tiles keeps its size.
 */
using System.Numerics;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Uikit;

/// <summary>Repeats the sprite's inner rectangle across the widget from its top-left corner, cutting the last row and column.</summary>
public class Lumo2UITiledSprite : Lumo2UISlicedSprite
{
    /// <summary>Smallest tile, as a fraction of the widget: bounds a tiled widget to about 10 000 quads.</summary>
    private const float MinTile = 0.01f;

    public override Vector4 border => Vector4.Zero;

    public override void MakePixelPerfect()
    {
        var t = cachedTransform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(Lumo2Math.RoundToInt(p.X), Lumo2Math.RoundToInt(p.Y), Lumo2Math.RoundToInt(p.Z));
        var s = t.LocalScale;
        t.LocalScale = new Vector3(Lumo2Math.RoundToInt(s.X), Lumo2Math.RoundToInt(s.Y), 1f);
    }

    public override void OnFill(Lumo2BetterList<Vector3> verts, Lumo2BetterList<Vector2> uvs, Lumo2BetterList<Color32> cols)
    {
        var mat = material;
        var tex = mat != null ? mat.MainTexture : null;
        if (tex == null)
            return;
        var r = mInner;
        // The steps below divide by the texture's size, so they need pixels; without an atlas,
        // mInner is taken to be in pixels already.
        if (mAtlas != null && mAtlas.coordinates == Lumo2UIAtlas.Coordinates.TexCoords)
            r = Lumo2Math.ConvertToPixels(r, tex.Width, tex.Height, true);
        var s = cachedTransform.LocalScale;
        var ps = mAtlas != null ? mAtlas.pixelSize : 1f;
        // A 32-pixel tile at pixelSize 1 in a widget 100 wide gives 0.32: three whole columns and
        // a cut one from 0.96 to 1. Abs keeps a mirrored widget from producing a negative step.
        var tw = ps * MathF.Abs(r.Width / s.X);
        var th = ps * MathF.Abs(r.Height / s.Y);
        // Also catches a zero-sized tile or widget (NaN), which would otherwise never end the loops below.
        if (!(tw >= MinTile) || !(th >= MinTile))
        {
            Debug.LogWarning("The tiled sprite (" + Lumo2Tools.GetHierarchy(Owner) + ") is too small.\nConsider using a bigger one.");
            tw = MinTile;
            th = MinTile;
        }
        var lo = new Vector2(r.XMin / tex.Width, r.YMin / tex.Height);
        var hi = new Vector2(r.XMax / tex.Width, r.YMax / tex.Height);
        var c = (Color32)color;
        // Far edge of a whole tile. Only the last row replaces it, so unlike u it needs no reset.
        var v = hi.Y;
        for (var y0 = 0f; y0 < 1f;)
        {
            var x0 = 0f;
            var u = hi.X;
            var y1 = y0 + th;
            if (y1 > 1f)
            {
                // Must run before y1 is clamped, because it divides by the uncut height: y0 = 0.96
                // and y1 = 1.28 keep 0.04 / 0.32, an eighth of the tile.
                v = lo.Y + ((hi.Y - lo.Y) * (1f - y0) / (y1 - y0));
                y1 = 1f;
            }
            while (x0 < 1f)
            {
                var x1 = x0 + tw;
                if (x1 > 1f)
                {
                    u = lo.X + ((hi.X - lo.X) * (1f - x0) / (x1 - x0));
                    x1 = 1f;
                }
                verts.Add(new Vector3(x1, -y0, 0f));
                verts.Add(new Vector3(x1, -y1, 0f));
                verts.Add(new Vector3(x0, -y1, 0f));
                verts.Add(new Vector3(x0, -y0, 0f));
                // The rectangle's y runs down while the texture's v runs up, hence 1 minus each
                // value; the order matches the four corners above.
                uvs.Add(new Vector2(u, 1f - lo.Y));
                uvs.Add(new Vector2(u, 1f - v));
                uvs.Add(new Vector2(lo.X, 1f - v));
                uvs.Add(new Vector2(lo.X, 1f - lo.Y));
                cols.Add(c);
                cols.Add(c);
                cols.Add(c);
                cols.Add(c);
                x0 = x1;
            }
            y0 = y1;
        }
    }
}
