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

    // Labels keep what they drew from a font while it stands.
    private protected override void DestroyCore()
    {
        DrawSources.Changed();
        base.DestroyCore();
    }

    public SKTypeface Typeface { get; }

    /// <summary>The typeface's own family name.</summary>
    public string FamilyName => Typeface.FamilyName;

    private static readonly Lock filesGate = new();

    // Typefaces are immutable and safe to share between threads: a font file read once serves every load of it,
    // each load a font of its own (its own glyph texture). A file written again is read again.
    private static readonly Dictionary<string, (DateTime Written, long Length, byte[] Data, SKTypeface? Typeface)> files = [];

    /// <summary>The font of a TrueType or OpenType file, or null when it is not one.</summary>
    public static Font? FromFile(string path)
    {
        var entry = ReadFile(path);
        return entry.Typeface == null ? null : new Font(Path.GetFileNameWithoutExtension(path), entry.Data, entry.Typeface);
    }

    // A load of the same file while another thread reads it waits for that read instead of reading it again.
    internal static (DateTime Written, long Length, byte[] Data, SKTypeface? Typeface) ReadFile(string path)
    {
        var info = new FileInfo(path);
        (DateTime Written, long Length, byte[] Data, SKTypeface? Typeface) entry;
        lock (filesGate)
        {
            if (!files.TryGetValue(info.FullName, out entry) || entry.Written != info.LastWriteTimeUtc || entry.Length != info.Length)
            {
                var data = File.ReadAllBytes(info.FullName);
                entry = (info.LastWriteTimeUtc, info.Length, data, SKTypeface.FromData(SKData.CreateCopy(data)));
                files[info.FullName] = entry;
            }
        }
        return entry;
    }

    /// <summary>A font from TrueType or OpenType bytes, or null when they are not a font.</summary>
    public static Font? FromBytes(string name, byte[] data)
    {
        var typeface = SKTypeface.FromData(SKData.CreateCopy(data));
        return typeface == null ? null : new Font(name, data, typeface);
    }
}
