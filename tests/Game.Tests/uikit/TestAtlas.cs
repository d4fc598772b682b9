/*
 * Supplies the sprite tests with atlases, so they need no image files. Draw paints the picture
 * once and keeps it as PNG bytes, Texture decodes those bytes, and Create puts the texture on a
 * material and adds a sprite for each entry of PixelRecords. Blank skips the picture for tests
 * that need only names and rects. The rects in PixelRecords and the coordinates in the drawing
 * helpers are written separately, so a change to one must be made in the other.
 */
using Kvw.Engine;
using Kvw.Uikit;
using SkiaSharp;

namespace Kvw.Game.Tests.uikit;

/// <summary>
/// A 128 × 128 atlas drawn here: four coloured cells with one-texel white borders, a nine-slice frame with
/// 24-texel borders, a four-colour tile, an arrow that shows mirroring and turning, a gradient bar and a disc.
/// </summary>
public static class TestAtlas
{
    /// <summary>
    /// Both the side of the bitmap and the divisor in ToTexCoords, so a new size changes the
    /// texture coordinates as well.
    /// </summary>
    public const int Size = 128;

    /// <summary>Name, outer rect and inner rect in texels (origin top left, y down).</summary>
    public static readonly (string Name, Rect Outer, Rect Inner)[] PixelRecords =
    [
        ("red", new Rect(0, 0, 32, 32), new Rect(0, 0, 32, 32)),
        ("green", new Rect(32, 0, 32, 32), new Rect(32, 0, 32, 32)),
        ("blue", new Rect(64, 0, 32, 32), new Rect(64, 0, 32, 32)),
        ("yellow", new Rect(96, 0, 32, 32), new Rect(96, 0, 32, 32)),
        ("frame", new Rect(0, 32, 64, 64), new Rect(24, 56, 16, 16)),
        ("tile", new Rect(64, 32, 32, 32), new Rect(64, 32, 32, 32)),
        ("arrow", new Rect(96, 32, 32, 32), new Rect(96, 32, 32, 32)),
        ("bar", new Rect(0, 96, 64, 32), new Rect(0, 96, 64, 32)),
        ("disc", new Rect(64, 96, 32, 32), new Rect(64, 96, 32, 32)),
    ];

    /// <summary>
    /// Painted on first use and then kept for the rest of the process.
    /// </summary>
    private static readonly Lazy<byte[]> PngBytes = new(Draw);

    /// <summary>
    /// Hands out the one cached array, not a copy, so callers must not write to it.
    /// </summary>
    public static byte[] Png => PngBytes.Value;

    /// <summary>The same rect in texture coordinates (origin bottom left, y up).</summary>
    public static Rect ToTexCoords(Rect r) => new(r.XMin / Size, 1f - (r.YMax / Size), r.Width / Size, r.Height / Size);

    /// <summary>
    /// A null from the decoder becomes an exception here, before a material without a texture can
    /// cause a puzzling failure later.
    /// </summary>
    public static Texture2D Texture() => Texture2D.FromImage(Png, "test atlas") ?? throw new InvalidOperationException("The test atlas did not decode.");

    /// <summary>An atlas on its own object, its material on the plain toolkit shader, records in the given unit.</summary>
    public static Lumo2UIAtlas Create(Lumo2UIAtlas.Coordinates unit = Lumo2UIAtlas.Coordinates.Pixels, string name = "test atlas")
    {
        var atlas = new SceneObject(name).AddComponent<Lumo2UIAtlas>();
        atlas.material = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { Name = name, MainTexture = Texture() };
        // Must name the unit in which the records below are written, or their rects would be read
        // on the wrong scale.
        atlas.mCoordinates = unit;
        foreach (var (n, outer, inner) in PixelRecords)
        {
            // In texture coordinates the frame's outer rect (0, 32, 64, 64) becomes (0, 0.25, 0.5,
            // 0.5): its lower edge at 96 texels from the top is 1 − 96 / 128 from the bottom.
            atlas.sprites.Add(unit == Lumo2UIAtlas.Coordinates.Pixels
                ? new Lumo2UIAtlas.Sprite { name = n, outer = outer, inner = inner }
                : new Lumo2UIAtlas.Sprite { name = n, outer = ToTexCoords(outer), inner = ToTexCoords(inner) });
        }
        return atlas;
    }

    /// <summary>An atlas on a blank texture of the given size, its records in pixels (inner = outer).</summary>
    public static Lumo2UIAtlas Blank(int width, int height, params (string Name, Rect Outer)[] records)
    {
        // Unlike Create, this leaves mCoordinates alone, so the pixel records go by the
        // component's default unit.
        var atlas = new SceneObject("blank atlas").AddComponent<Lumo2UIAtlas>();
        atlas.material = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { Name = "blank atlas", MainTexture = new Texture2D(width, height) };
        foreach (var (name, outer) in records)
            atlas.sprites.Add(new Lumo2UIAtlas.Sprite { name = name, outer = outer, inner = outer });
        return atlas;
    }

    private static byte[] Draw()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            // Texels that no helper paints, such as those around the arrow and the disc, keep
            // alpha 0.
            canvas.Clear(SKColors.Transparent);
            Cell(canvas, 0, new SKColor(220, 40, 40));
            Cell(canvas, 32, new SKColor(40, 200, 60));
            Cell(canvas, 64, new SKColor(50, 80, 230));
            Cell(canvas, 96, new SKColor(240, 210, 30));
            Frame(canvas);
            Tile(canvas);
            Arrow(canvas);
            Bar(canvas);
            Disc(canvas);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes into a managed array, since the encoded data is released on return.
        return png.ToArray();
    }

    /// <summary>
    /// Without antialiasing the edges fall on whole texels. The Src mode replaces what is there
    /// instead of blending, so with overlapping fills the last one wins.
    /// </summary>
    private static void Fill(SKCanvas canvas, float x, float y, float w, float h, SKColor color)
    {
        using var paint = new SKPaint { Color = color, IsAntialias = false, BlendMode = SKBlendMode.Src };
        canvas.DrawRect(new SKRect(x, y, x + w, y + h), paint);
    }

    private static void Cell(SKCanvas canvas, float x, SKColor color)
    {
        // White over the full 32 × 32 first, then the colour inset by one texel on each side,
        // which leaves the border.
        Fill(canvas, x, 0, 32, 32, SKColors.White);
        Fill(canvas, x + 1, 1, 30, 30, color);
    }

    /// <summary>
    /// Fills overlap, so the order counts: body, corners, centre, then the outline over them.
    /// Corners of 24 start at 0 and 64 − 24 = 40, leaving the 16 × 16 centre at (24, 56) that
    /// PixelRecords gives as the inner rect.
    /// </summary>
    private static void Frame(SKCanvas canvas)
    {
        const float x = 0, y = 32;
        Fill(canvas, x, y, 64, 64, new SKColor(0, 170, 190));
        foreach (var (cx, cy) in new[] { (0f, 0f), (40f, 0f), (0f, 40f), (40f, 40f) })
            Fill(canvas, x + cx, y + cy, 24, 24, new SKColor(200, 60, 170));
        Fill(canvas, x + 24, y + 24, 16, 16, new SKColor(70, 70, 80));
        // A dark outline and a light corner mark show which way each corner slice faces.
        Fill(canvas, x, y, 64, 2, SKColors.Black);
        Fill(canvas, x, y + 62, 64, 2, SKColors.Black);
        Fill(canvas, x, y, 2, 64, SKColors.Black);
        Fill(canvas, x + 62, y, 2, 64, SKColors.Black);
        Fill(canvas, x + 4, y + 4, 6, 6, SKColors.White);
    }

    /// <summary>
    /// Each quarter has its own colour, so a flip on either axis, or a repeat that starts at the
    /// wrong place, can be seen.
    /// </summary>
    private static void Tile(SKCanvas canvas)
    {
        Fill(canvas, 64, 32, 16, 16, new SKColor(220, 40, 40));
        Fill(canvas, 80, 32, 16, 16, new SKColor(40, 200, 60));
        Fill(canvas, 64, 48, 16, 16, new SKColor(50, 80, 230));
        Fill(canvas, 80, 48, 16, 16, new SKColor(240, 210, 30));
    }

    private static void Arrow(SKCanvas canvas)
    {
        using var paint = new SKPaint { Color = new SKColor(255, 140, 0), IsAntialias = false };
        using var path = new SKPath();
        path.MoveTo(98, 36);
        path.LineTo(126, 48);
        path.LineTo(98, 60);
        path.Close();
        canvas.DrawPath(path, paint);
        // The triangle is symmetric about y = 48, so this mark above its upper left corner is what
        // tells an upside-down arrow from an upright one.
        Fill(canvas, 98, 33, 6, 3, SKColors.White);
    }

    private static void Bar(SKCanvas canvas)
    {
        // The last column has i = 63, giving red 60 + 189 = 249 and green 20 + 189 = 209. Both fit
        // a byte; a step of 4 would take red to 312 and wrap it.
        for (var i = 0; i < 64; i++)
            Fill(canvas, i, 96, 1, 32, new SKColor((byte)(60 + (i * 3)), (byte)(20 + (i * 3)), 200));
    }

    private static void Disc(SKCanvas canvas)
    {
        using var paint = new SKPaint { Color = new SKColor(40, 200, 200), IsAntialias = false };
        // Centred in its 32-texel cell, a radius of 15 leaves one texel free on each side.
        canvas.DrawCircle(80, 112, 15, paint);
        // A stroke from the top edge to the centre, without which a turned disc would look the
        // same.
        Fill(canvas, 79, 97, 2, 15, new SKColor(255, 255, 255));
    }
}
