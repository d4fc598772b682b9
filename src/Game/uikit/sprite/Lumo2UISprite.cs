/*
 * Resolves an atlas and a sprite name to a sprite record, and the record to texture coordinates
 * for one quad. A new name only drops the cached mSprite; the sprite getter looks it up on the
 * next read, and mSpriteSet tells whether the cache may be used. UpdateUVs turns the record's
 * outer rectangle into mOuterUV. OnFill reads that value without refreshing it, so an update has
 * to come before a fill.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Draws one named sprite of an atlas as one quad. The base of the sliced, tiled and filled sprites. A name
/// the atlas lacks falls back to the atlas's first sprite.
/// </summary>
public class Lumo2UISprite : Lumo2UIWidget
{
    protected Lumo2UIAtlas? mAtlas;
    protected string? mSpriteName;
    protected Lumo2UIAtlas.Sprite? mSprite;
    protected Rect mOuter;
    protected Rect mOuterUV;

    /// <summary>Per-edge widening of the drawn rectangle in atlas units (xMin, yMin, xMax, yMax added to the record's).</summary>
    public Rect OuterOffset;

    protected bool mSpriteSet;
    protected string? mLastName = "";

    public override Material? material
    {
        get
        {
            // Only the getter is overridden, so assignments use the inherited setter. While mMat
            // is null, each read asks the atlas again and drops the cached sprite; a material
            // found this way forces new texture coordinates.
            if (mMat != null)
                return mMat;
            var mat = mAtlas != null ? mAtlas.spriteMaterial : null;
            mSprite = null;
            base.material = mat;
            if (mat != null)
                UpdateUVs(true);
            return mat;
        }
    }

    public Lumo2UIAtlas? atlas
    {
        get => mAtlas;
        set
        {
            if (ReferenceEquals(mAtlas, value))
                return;
            mAtlas = value;
            // The cached record belongs to the old atlas and must not be used with the new one.
            mSpriteSet = false;
            mSprite = null;
            base.material = mAtlas != null ? mAtlas.spriteMaterial : null;
            if (string.IsNullOrEmpty(mSpriteName) && mAtlas != null && mAtlas.spriteList.Count > 0)
            {
                sprite = mAtlas.spriteList[0];
                mSpriteName = mSprite!.name;
            }
            if (!string.IsNullOrEmpty(mSpriteName))
            {
                var name = mSpriteName;
                // The spriteName setter ignores an equal name, so the field is blanked first to
                // let the same name through and have it looked up in the new atlas.
                mSpriteName = "";
                spriteName = name;
                mChanged = true;
                // Forced, since an equal outer rectangle in the new atlas would otherwise keep the
                // old texture coordinates.
                UpdateUVs(true);
            }
        }
    }

    public string? spriteName
    {
        get => mSpriteName;
        set
        {
            // Null and empty count as the same name and are stored as empty.
            if (string.IsNullOrEmpty(value))
            {
                if (string.IsNullOrEmpty(mSpriteName))
                    return;
                mSpriteName = "";
            }
            else
            {
                if (string.Equals(mSpriteName, value, StringComparison.Ordinal))
                    return;
                mSpriteName = value;
            }
            mSprite = null;
            mChanged = true;
        }
    }

    public Lumo2UIAtlas.Sprite? sprite
    {
        get
        {
            if (!mSpriteSet)
                mSprite = null;
            else if (mSprite != null)
                return mSprite;
            if (mAtlas == null)
                return mSprite;
            if (!string.IsNullOrEmpty(mSpriteName))
                sprite = mAtlas.GetSprite(mSpriteName);
            // The fallback's name overwrites the requested one, so later look-ups search for the
            // first sprite. An atlas without sprites gives null and leaves the name alone.
            if (mSprite == null)
            {
                var list = mAtlas.spriteList;
                if (list.Count == 0)
                    return null;
                sprite = list[0];
                mSpriteName = mSprite!.name;
            }
            base.material = mAtlas.spriteMaterial;
            return mSprite;
        }
        set
        {
            mSprite = value;
            mSpriteSet = true;
            material = mSprite != null && mAtlas != null ? mAtlas.spriteMaterial : null;
        }
    }

    public Rect outerUV
    {
        get
        {
            UpdateUVs(false);
            return mOuterUV;
        }
    }

    /// <summary>No look-up: for widgets that switch many sprites per frame.</summary>
    public void SetAtlasAndSpriteFast(Lumo2UIAtlas? a, Lumo2UIAtlas.Sprite? s)
    {
        if (a == null)
        {
            mAtlas = null;
            sprite = null;
            mSpriteName = null;
        }
        else
        {
            // The atlas goes first because the sprite setter takes the material from it. With s
            // null the name is cleared too, and the next read of sprite falls back to the atlas's
            // first sprite.
            mAtlas = a;
            sprite = s;
            mSpriteName = s?.name;
        }
        mChanged = true;
    }

    /// <summary>Border widths in pixels: left, top, right, bottom. None for a plain sprite.</summary>
    public virtual Vector4 border => Vector4.Zero;

    public virtual void UpdateUVs(bool force)
    {
        var sp = sprite;
        if (sp == null)
            return;
        // mOuter is kept without OuterOffset, so a change of OuterOffset alone needs a forced
        // update.
        if (!force && mOuter == sp.outer)
            return;
        var tex = mainTexture;
        if (tex == null)
            return;
        mOuter = sp.outer;
        var o = OuterOffset;
        // Widened before the conversion, in the atlas's own unit: 10 to 42 with offsets of -1 and
        // 1 becomes 9 to 43.
        mOuterUV = Rect.MinMax(mOuter.XMin + o.XMin, mOuter.YMin + o.YMin, mOuter.XMax + o.XMax, mOuter.YMax + o.YMax);
        if (mAtlas!.coordinates == Lumo2UIAtlas.Coordinates.Pixels)
            mOuterUV = Lumo2Math.ConvertToTexCoords(mOuterUV, tex.Width, tex.Height);
        mChanged = true;
    }

    public override Vector2 pivotOffset
    {
        get
        {
            var sp = sprite;
            if (sp == null)
                return Vector2.Zero;
            // The quad spans 0 to 1 in x and 0 to -1 in y; the offset brings the pivot point of
            // the padded quad to the origin. A right pivot with paddingRight 0.25 gives x = -1.25,
            // and a centre pivot without padding gives -0.5 and 0.5.
            float x, y;
            switch (pivot)
            {
                case Pivot.Top:
                case Pivot.Center:
                case Pivot.Bottom:
                    x = (-1f - sp.paddingRight + sp.paddingLeft) * 0.5f;
                    break;
                case Pivot.TopRight:
                case Pivot.Right:
                case Pivot.BottomRight:
                    x = -1f - sp.paddingRight;
                    break;
                default:
                    x = sp.paddingLeft;
                    break;
            }
            switch (pivot)
            {
                case Pivot.Left:
                case Pivot.Center:
                case Pivot.Right:
                    y = (sp.paddingBottom + 1f - sp.paddingTop) * 0.5f;
                    break;
                case Pivot.BottomLeft:
                case Pivot.Bottom:
                case Pivot.BottomRight:
                    y = sp.paddingBottom + 1f;
                    break;
                default:
                    y = -sp.paddingTop;
                    break;
            }
            return new Vector2(x, y);
        }
    }

    public override void MakePixelPerfect()
    {
        var sp = sprite;
        if (sp == null)
            return;
        var t = cachedTransform;
        var scale = t.LocalScale;
        float sx = scale.X, sy = scale.Y;
        var tex = mainTexture;
        if (tex != null)
        {
            // Has to come first: the size is read back from mOuterUV, which includes OuterOffset.
            UpdateUVs(false);
            var r = Lumo2Math.ConvertToPixels(mOuterUV, tex.Width, tex.Height, true);
            var ps = mAtlas!.pixelSize;
            sx = Lumo2Math.RoundToInt(ps * r.Width);
            sy = Lumo2Math.RoundToInt(ps * r.Height);
            t.LocalScale = new Vector3(sx, sy, 1f);
        }
        // A sprite 20 wide with paddings of 0.25 on both sides is snapped as 30 wide, while its
        // scale stays 20.
        var dx = Lumo2Math.RoundToInt(sx * (sp.paddingLeft + 1f + sp.paddingRight));
        var dy = Lumo2Math.RoundToInt(sy * (sp.paddingTop + 1f + sp.paddingBottom));
        SnapPosition(dx, dy);
    }

    protected override void OnStart()
    {
        if (mAtlas != null)
            UpdateUVs(true);
    }

    public override bool OnUpdate()
    {
        // Compares with the name seen at the last update, so a change is noticed even where
        // mSpriteName was written without the spriteName setter. The result is true only for the
        // update that finds the change.
        if (!string.Equals(mLastName, mSpriteName, StringComparison.Ordinal))
        {
            mSprite = null;
            mChanged = true;
            mLastName = mSpriteName;
            UpdateUVs(false);
            return true;
        }
        UpdateUVs(false);
        return false;
    }

    public override void OnFill(Lumo2BetterList<Vector3> verts, Lumo2BetterList<Vector2> uvs, Lumo2BetterList<Color32> cols) =>
        Lumo2UIQuad.Add(verts, uvs, cols, mOuterUV, (Color32)color);
}
