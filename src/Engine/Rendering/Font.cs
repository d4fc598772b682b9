using SkiaSharp;

namespace Kvw.Engine;

/// <summary>A dynamic font: the font file's bytes and the typeface made from them.</summary>
public sealed partial class Font : EngineObject
{
    private Font(string name, byte[] data, SKTypeface typeface)
    {
        Name = name;
        Data = data;
        Typeface = typeface;
    }

    public byte[] Data { get; }

    public SKTypeface Typeface { get; }

    /// <summary>The typeface's own family name.</summary>
    public string FamilyName => Typeface.FamilyName;

    /// <summary>A font from TrueType or OpenType bytes, or null when they are not a font.</summary>
    public static Font? FromBytes(string name, byte[] data)
    {
        var typeface = SKTypeface.FromData(SKData.CreateCopy(data));
        return typeface == null ? null : new Font(name, data, typeface);
    }
}
