using System.Runtime.Intrinsics;
using SkiaSharp;

namespace Kvw.Engine;

/// <summary>
/// The dynamic side of a font: characters requested at a pixel size and style are rasterized into one
/// Alpha8 texture per font, packed in shelves. A full texture doubles (width first) and every glyph is
/// packed again. After every request that changed the texture, <see cref="TextureRebuilt"/> fires, since
/// texture coordinates read before may be stale. Main thread only.
/// </summary>
public sealed partial class Font
{
    public const int InitialTextureSize = 256;

    /// <summary>The texture stops growing here; characters that do not fit any more are reported absent.</summary>
    public const int MaxTextureSize = 4096;

    /// <summary>Glyphs above this pixel size are not rasterized.</summary>
    public const int MaxPixelSize = 1024;

    private const int Gap = 1;

    // A character the typeface has no outline for, or that could not be packed.
    private static readonly Glyph Absent = new();

    private readonly Dictionary<int, Page> pages = [];
    private readonly List<Glyph> packed = [];
    private Page? pageA;
    private Page? pageB;
    private bool keepInB;
    private Texture2D? texture;
    private Material? material;
    private int shelfX;
    private int shelfY;
    private int shelfHeight;
    private bool changed;
    private bool notifying;
    private bool fullReported;

    /// <summary>Moves each time the texture is packed again, which moves every glyph in it.</summary>
    internal int PackVersion { get; private set; }

    private static int repacks;

    /// <summary>Moves each time any font's texture is packed again: glyphs drawn from any of them before may have moved.</summary>
    internal static int Repacks => Volatile.Read(ref repacks);

    /// <summary>Fires after the texture was changed by a request (new glyphs, or a larger texture).</summary>
    public event Action? TextureRebuilt;

    /// <summary>The glyph texture, 256 × 256 until it first fills up.</summary>
    public Texture2D Texture => texture ??= new Texture2D(InitialTextureSize, InitialTextureSize, TextureFormat.Alpha8) { Name = Name };

    /// <summary>A text-shader material on the glyph texture.</summary>
    public Material Material => material ??= new Material(Shader.Find(Shader.TextShaderName)!) { Name = Name, MainTexture = Texture };

    /// <summary>
    /// The font whose outlines stand in for characters this typeface lacks (another script's letters), or none. Set
    /// it before the font is first used; the fallback's own fallback is not followed, so two fonts may name each other.
    /// </summary>
    public Font? Fallback { get; set; }

    /// <summary>Whether the typeface, or its fallback's, has an outline for the character.</summary>
    public bool HasCharacter(char c) => c >= ' ' && (Typeface.GetGlyph(c) != 0 || (Fallback is { } f && f.Typeface.GetGlyph(c) != 0));

    /// <summary>Rasterizes the characters of a text that are not yet in the texture at this size and style.</summary>
    public void RequestCharactersInTexture(string? characters, int size, FontStyle style = FontStyle.Normal) =>
        RequestCharactersInTexture(characters.AsSpan(), size, style);

    public void RequestCharactersInTexture(ReadOnlySpan<char> characters, int size, FontStyle style = FontStyle.Normal)
    {
        if (characters.IsEmpty || size < 1 || size > MaxPixelSize || IsDestroyed)
            return;
        var page = PageOf(size, style);
        foreach (var c in characters)
        {
            if (c < ' ')
                continue;
            var block = page.Blocks[c >> 8];
            if (block != null && block[c & 0xFF] != null)
                continue;
            block ??= page.Blocks[c >> 8] = new Glyph[256];
            var glyph = Rasterize(page, c);
            block[c & 0xFF] = glyph;
            (page.Places[c >> 8] ??= new GlyphPlace[256])[c & 0xFF] = PlaceOf(glyph);
        }
        if (changed)
            Notify();
    }

    /// <summary>The character's placement when it was requested at this size and style and the font has it.</summary>
    public bool GetCharacterInfo(char c, out CharacterInfo info, int size, FontStyle style = FontStyle.Normal)
    {
        if (FindPage(size, style) is not { } page)
        {
            info = default;
            return false;
        }
        var glyph = page.Blocks[c >> 8]?[c & 0xFF];
        if (glyph == null || !glyph.Present)
        {
            info = default;
            return false;
        }
        info = glyph.Info;
        return true;
    }

    /// <summary>
    /// The glyphs requested at this size in the normal style as a label places them, in blocks of 256 characters by
    /// the character's high byte (none where no character of the block was requested), or none where no character was
    /// requested at this size. An entry of kind 0 is a character the font does not have.
    /// </summary>
    internal GlyphPlace[]?[]? PlacesAt(int size) => FindPage(size, FontStyle.Normal)?.Places;

    private static int Key(int size, FontStyle style) => (size << 2) | ((int)style & 3);

    // The two pages last found by a look-up are kept: labels of two sizes drawn in turn (a name and the line under it) find theirs
    // without a look-up. A page found anew takes the place of the one that was found anew first.
    private Page? FindPage(int size, FontStyle style)
    {
        var page = pageA;
        if (page != null && page.Size == size && page.Style == style)
            return page;
        page = pageB;
        if (page != null && page.Size == size && page.Style == style)
            return page;
        if (!pages.TryGetValue(Key(size, style), out page))
            return null;
        Keep(page);
        return page;
    }

    private void Keep(Page page)
    {
        if (keepInB)
            pageB = page;
        else
            pageA = page;
        keepInB = !keepInB;
    }

    private Page PageOf(int size, FontStyle style)
    {
        if (FindPage(size, style) is { } found)
            return found;
        var page = new Page(size, style, PageFont(Typeface, size, style));
        pages.Add(Key(size, style), page);
        Keep(page);
        return page;
    }

    private static SKFont PageFont(SKTypeface typeface, int size, FontStyle style) => new(typeface, size)
    {
        Embolden = (style & FontStyle.Bold) != 0,
        SkewX = (style & FontStyle.Italic) != 0 ? -0.25f : 0f,
        Hinting = SKFontHinting.Slight,
        Edging = SKFontEdging.Antialias,
        Subpixel = false,
    };

    private Glyph Rasterize(Page page, char c)
    {
        var drawing = page.Font;
        var id = drawing.GetGlyph(c);
        if (id == 0 && Fallback is { } fallback && fallback.Typeface.GetGlyph(c) != 0)
        {
            drawing = page.FallbackFont ??= PageFont(fallback.Typeface, page.Size, page.Style);
            id = drawing.GetGlyph(c);
        }
        if (id == 0)
            return Absent;
        Span<ushort> ids = [id];
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        drawing.GetGlyphWidths(ids, widths, bounds, null);
        var b = bounds[0];
        var glyph = new Glyph { Present = true };
        glyph.Info.index = c;
        glyph.Info.size = page.Size;
        glyph.Info.style = page.Style;
        glyph.Info.width = widths[0];
        if (b.Width <= 0f || b.Height <= 0f)
            return glyph;
        // A texel of margin keeps antialiased edges inside the bitmap; synthetic bold thickens the
        // outline beyond the reported bounds, so it gets more.
        var margin = 1 + ((page.Style & FontStyle.Bold) != 0 ? (int)MathF.Ceiling(page.Size / 24f) : 0);
        var left = (int)MathF.Floor(b.Left) - margin;
        var top = (int)MathF.Floor(b.Top) - margin;
        var w = (int)MathF.Ceiling(b.Right) + margin - left;
        var h = (int)MathF.Ceiling(b.Bottom) + margin - top;
        if (w + (2 * Gap) > MaxTextureSize || h + (2 * Gap) > MaxTextureSize)
            return Absent;
        glyph.Width = w;
        glyph.Height = h;
        glyph.Alpha = Draw(drawing, c, left, top, w, h);
        glyph.Info.vert = new Rect(left, -(top + h), w, h);
        if (!Place(glyph))
        {
            if (!fullReported)
            {
                fullReported = true;
                PlatformLog.Warning("Font " + Name + ": the glyph texture is full at " + MaxTextureSize + " x " + MaxTextureSize);
            }
            return Absent;
        }
        packed.Add(glyph);
        Blit(glyph);
        changed = true;
        return glyph;
    }

    private static byte[] Draw(SKFont font, char c, int left, int top, int w, int h)
    {
        var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawText(c.ToString(), -left, -top, font, paint);
        }
        var alpha = new byte[w * h];
        var pixels = bitmap.GetPixelSpan();
        for (var row = 0; row < h; row++)
            pixels.Slice(row * bitmap.RowBytes, w).CopyTo(alpha.AsSpan(row * w, w));
        return alpha;
    }

    // Shelf packing from the texture's top-left corner; grows and repacks until the glyph fits.
    private bool Place(Glyph glyph)
    {
        var tex = Texture;
        while (!TryPlace(glyph, tex.Width, tex.Height))
        {
            if (tex.Width >= MaxTextureSize && tex.Height >= MaxTextureSize)
                return false;
            var w = tex.Width <= tex.Height ? tex.Width * 2 : tex.Width;
            var h = tex.Width <= tex.Height ? tex.Height : tex.Height * 2;
            Repack(tex, w, h);
        }
        return true;
    }

    private bool TryPlace(Glyph glyph, int texWidth, int texHeight)
    {
        var w = glyph.Width + Gap;
        var h = glyph.Height + Gap;
        if (shelfX + w > texWidth)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }
        if (shelfX + w > texWidth || shelfY + h > texHeight)
            return false;
        glyph.X = shelfX;
        glyph.Y = shelfY;
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    private void Repack(Texture2D tex, int width, int height)
    {
        tex.Reinitialize(width, height, TextureFormat.Alpha8);
        PackVersion++;
        Interlocked.Increment(ref repacks);
        shelfX = shelfY = shelfHeight = 0;
        // Tallest first packs the shelves tighter; the texture is larger, so everything fits again.
        packed.Sort(static (a, b) => b.Height.CompareTo(a.Height));
        foreach (var g in packed)
        {
            TryPlace(g, width, height);
            Blit(g);
        }
        // Every glyph's texels moved: the places follow.
        foreach (var page in pages.Values)
        {
            for (var hi = 0; hi < page.Blocks.Length; hi++)
            {
                if (page.Blocks[hi] is not { } block)
                    continue;
                var places = page.Places[hi] ??= new GlyphPlace[256];
                for (var lo = 0; lo < block.Length; lo++)
                {
                    if (block[lo] is { } glyph)
                        places[lo] = PlaceOf(glyph);
                }
            }
        }
        changed = true;
    }

    private void Blit(Glyph glyph)
    {
        var tex = Texture;
        var data = tex.GetRawTextureData();
        var texWidth = tex.Width;
        var texHeight = tex.Height;
        for (var row = 0; row < glyph.Height; row++)
            glyph.Alpha.AsSpan(row * glyph.Width, glyph.Width).CopyTo(data.AsSpan(((texHeight - 1 - (glyph.Y + row)) * texWidth) + glyph.X, glyph.Width));
        glyph.Info.uv = new Rect(
            glyph.X / (float)texWidth,
            (texHeight - glyph.Y) / (float)texHeight,
            glyph.Width / (float)texWidth,
            -glyph.Height / (float)texHeight);
    }

    private void Notify()
    {
        // A handler that requests more characters changes the texture again; its news goes out after the
        // current round, a bounded number of times.
        if (notifying)
            return;
        notifying = true;
        try
        {
            for (var round = 0; changed && round < 8; round++)
            {
                changed = false;
                TextureRebuilt?.Invoke();
            }
        }
        finally
        {
            changed = false;
            notifying = false;
        }
    }

    private static GlyphPlace PlaceOf(Glyph glyph) => glyph.Present ? new GlyphPlace(glyph.Info) : default;

    private sealed class Page(int size, FontStyle style, SKFont font)
    {
        public readonly int Size = size;
        public readonly FontStyle Style = style;
        public readonly SKFont Font = font;
        public SKFont? FallbackFont;
        public readonly Glyph?[]?[] Blocks = new Glyph?[]?[256];

        // The same glyphs as labels read them, block for block: one look-up each, with nothing to follow.
        public readonly GlyphPlace[]?[] Places = new GlyphPlace[]?[256];
    }

    /// <summary>
    /// A glyph as a label places it: its texels in the order of a quad's corners (bottom left, top left, top right,
    /// bottom right), its box on the pen (left, right, bottom, top), its advance, and its kind: 0 where the font does not
    /// have it, 1 where it covers no width, 2 where it is drawn.
    /// </summary>
    internal readonly struct GlyphPlace
    {
        public readonly Vector256<float> Uvs;
        public readonly Vector128<float> Box;
        public readonly float Advance;
        public readonly byte Kind;

        public GlyphPlace(in CharacterInfo info)
        {
            var uv = info.uv;
            var vert = info.vert;
            Uvs = Vector256.Create(uv.XMin, uv.YMax, uv.XMin, uv.YMin, uv.XMax, uv.YMin, uv.XMax, uv.YMax);
            Box = Vector128.Create(vert.XMin, vert.XMax, vert.YMin, vert.YMax);
            Advance = info.width;
            Kind = (byte)(vert.Width > 0f ? 2 : 1);
        }
    }

    private sealed class Glyph
    {
        public bool Present;
        public CharacterInfo Info;
        public byte[] Alpha = [];
        public int Width;
        public int Height;
        public int X;
        public int Y;
    }
}
