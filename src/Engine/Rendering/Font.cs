using SkiaSharp;

namespace Kvw.Engine;

/// <summary>A dynamic font: the font file's bytes and the typeface made from them.</summary>
public sealed partial class Font : EngineObject
{
    private readonly SKData? native;
    private byte[]? data;

    private Font(string name, byte[] data, SKTypeface typeface)
    {
        Name = name;
        this.data = data;
        Typeface = typeface;
    }

    private Font(string name, SKData native, SKTypeface typeface)
    {
        Name = name;
        this.native = native;
        Typeface = typeface;
    }

    /// <summary>The font file's bytes.</summary>
    public byte[] Data => data ??= native!.ToArray();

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
    private static readonly Dictionary<string, FileEntry> files = [];

    /// <summary>The font of a TrueType or OpenType file, or null when it is not one.</summary>
    public static Font? FromFile(string path)
    {
        var (data, typeface) = ReadFile(path);
        return typeface == null ? null : new Font(Path.GetFileNameWithoutExtension(path), data, typeface);
    }

    // A load of a file while another thread reads it waits for that read instead of reading it again; other files
    // are read side by side. The file is the typeface's own memory: the language fonts are megabytes each, and as
    // managed arrays they would only be copied once more and make the start's collections larger.
    internal static (SKData Data, SKTypeface? Typeface) ReadFile(string path)
    {
        var info = new FileInfo(path);
        FileEntry? entry;
        lock (filesGate)
        {
            if (!files.TryGetValue(info.FullName, out entry))
                files[info.FullName] = entry = new FileEntry();
        }
        lock (entry.Gate)
        {
            if (entry.Data == null || entry.Written != info.LastWriteTimeUtc || entry.Length != info.Length)
            {
                var data = ReadNative(info.FullName);
                entry.Typeface = SKTypeface.FromData(data);
                (entry.Written, entry.Length, entry.Data) = (info.LastWriteTimeUtc, info.Length, data);
            }
            return (entry.Data, entry.Typeface);
        }
    }

    private sealed class FileEntry
    {
        public readonly Lock Gate = new();
        public DateTime Written;
        public long Length;
        public SKData? Data;
        public SKTypeface? Typeface;
    }

    // Mapped, not read: the typeface reads the few tables it needs from the page cache, and megabytes are neither
    // copied nor cleared first. Content files are replaced by a rename, never rewritten in place, so a mapping
    // keeps the file it was made of. What cannot be mapped (an empty file, none) is read, and fails as a read does.
    private static SKData ReadNative(string path) =>
        SKData.Create(path) ?? SKData.CreateCopy(File.ReadAllBytes(path));

    /// <summary>A font from TrueType or OpenType bytes, or null when they are not a font.</summary>
    public static Font? FromBytes(string name, byte[] data)
    {
        var typeface = SKTypeface.FromData(SKData.CreateCopy(data));
        return typeface == null ? null : new Font(name, data, typeface);
    }
}
