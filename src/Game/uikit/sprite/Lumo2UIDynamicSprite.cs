/*
 * Holds the shown area twice, as mOffsetRect for the caller's side and as mUV for drawing. Setting
 * either property derives the other through PixelTexture and marks the widget changed. OnFill puts
 * mUV on the unit quad, while MakePixelPerfect sizes the widget from mOffsetRect.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>A sprite whose shown area of the atlas texture is set freely at run time, in pixels or in texture coordinates.</summary>
public class Lumo2UIDynamicSprite : Lumo2UISprite
{
    protected Rect mOffsetRect;
    protected Rect mUV;

    public Rect OffsetRect
    {
        get => mOffsetRect;
        set
        {
            if (mOffsetRect == value)
                return;
            mOffsetRect = value;
            // Stays the result when PixelTexture gives null, because the atlas works in texture
            // coordinates or there is no atlas or texture; both rectangles then hold the same
            // values.
            mUV = value;
            var tex = PixelTexture();
            if (tex != null)
                mUV = Lumo2Math.ConvertToTexCoords(value, tex.Width, tex.Height);
            MarkAsChanged();
        }
    }

    public Rect UV
    {
        get => mUV;
        set
        {
            if (mUV == value)
                return;
            mUV = value;
            mOffsetRect = value;
            var tex = PixelTexture();
            if (tex != null)
                mOffsetRect = Lumo2Math.ConvertToPixels(value, tex.Width, tex.Height, true);
            MarkAsChanged();
        }
    }

    /// <summary>Shows the named atlas sprite's own area again.</summary>
    public virtual void ResetUV()
    {
        // Goes through the OffsetRect setter so that mUV follows; without a sprite the current
        // area stays.
        var sp = sprite;
        if (sp != null)
            OffsetRect = sp.outer;
    }

    // The atlas texture when the atlas gives its rectangles in pixels; otherwise no conversion.
    private Texture? PixelTexture() =>
        mAtlas != null && mAtlas.coordinates == Lumo2UIAtlas.Coordinates.Pixels ? mAtlas.texture : null;

    public override void MakePixelPerfect()
    {
        var sp = sprite;
        if (sp == null)
            return;
        var t = cachedTransform;
        var scale = t.LocalScale;
        float x = scale.X, y = scale.Y;
        if (mainTexture != null)
        {
            var ps = mAtlas != null ? mAtlas.pixelSize : 1f;
            x = Lumo2Math.RoundToInt(ps * mOffsetRect.Width);
            y = Lumo2Math.RoundToInt(ps * mOffsetRect.Height);
            t.LocalScale = new Vector3(x, y, 1f);
        }
        // Padding is a fraction of the size and enters only the snapping, not the scale: 40 wide
        // with 0.25 on both sides snaps as 60.
        var width = Lumo2Math.RoundToInt(x * (1f + sp.paddingLeft + sp.paddingRight));
        var height = Lumo2Math.RoundToInt(y * (1f + sp.paddingTop + sp.paddingBottom));
        SnapPosition(width, height);
    }

    public override void OnFill(Lumo2BetterList<Vector3> verts, Lumo2BetterList<Vector2> uvs, Lumo2BetterList<Color32> cols) =>
        Lumo2UIQuad.Add(verts, uvs, cols, mUV, (Color32)color);
}
