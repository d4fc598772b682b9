namespace Kvw.Engine;

/// <summary>
/// Where one rasterized character sits in its font's texture and how it stands on the pen.
/// <see cref="vert"/> counts in pixels from the pen position on the baseline, y up (YMin the glyph's
/// bottom, YMax its top). <see cref="uv"/> starts at the glyph's top-left texel and has a negative
/// height, so its YMin is the top of the glyph and its YMax the bottom, in the texture's v (0 at the bottom).
/// </summary>
public struct CharacterInfo
{
    public int index;
    public Rect uv;
    public Rect vert;

    /// <summary>Pen advance in pixels.</summary>
    public float width;

    public int size;
    public FontStyle style;
    public bool flipped;
}
