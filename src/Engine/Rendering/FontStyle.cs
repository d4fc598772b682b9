namespace Kvw.Engine;

/// <summary>Style a dynamic font draws its glyphs in; bold and italic are made from the regular outlines.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
