/*
 * Draws a set of small named pictures into one square bitmap, encodes it as PNG and hands it out
 * as a sprite atlas. Draw places each picture through its local function Cell, which also records
 * the name and pixel rectangle, so picture and record cannot drift apart. The result sits in one
 * lazy value shared by Png, Prepare and CreateAtlas, so the drawing happens once however they are
 * called. Other code finds a picture by its name alone, which makes the name constants and the
 * Judge and Digit helpers the contract.
 */
using Kvw.Engine;
using Kvw.Uikit;
using SkiaSharp;

namespace VELMORAOSTRAFEL;

/// <summary>
/// The play field's effect artwork, drawn here: the touch mark, twelve bursts, judgement plates (a bar of
/// pips per level), seven-segment digits for the combo, the count and the fever bonus, and the fever gauge.
/// </summary>
public static class KVBEffectSkin
{
    /// <summary>
    /// Cell positions in Draw are fixed numbers laid out for this side length. Bursts reach the
    /// right edge (column 224 plus 32) and digits end at row 184, so rows below that are free.
    /// </summary>
    public const int Size = 256;
    public const string TouchMark = "touch_mark";
    public const string GaugeBar = "fever_bar";
    public const string GaugeCover = "fever_cover";
    public const string GaugeFill = "fever_fill";
    public const string FeverStart = "fever_start";
    public const string FeverLoop = "fever_loop";
    public const string FeverBonus = "fever_bonus";
    public const string JudgeFever = "judge_fever";
    public const string JudgeLucky = "judge_lucky";

    /// <summary>The twelve bursts, in the order of the play field's coolbomb templates.</summary>
    public static readonly string[] Bursts =
    [
        "bomb_default", "bomb_lucky", "bomb_onepoint_start", "bomb_onepoint_note", "bomb_onepoint_long", "bomb_onepoint_last",
        "bomb_onepoint_line", "bomb_hold_start", "bomb_hold_last", "bomb_hold_line", "bomb_drag_last", "bomb_drag_line",
    ];

    /// <summary>
    /// Parallel to Bursts: the same index gives a burst its colour, so a new burst needs an entry
    /// here as well. The grid has room for fourteen; a fifteenth would start at row 64, on top of
    /// the plates.
    /// </summary>
    private static readonly SKColor[] BurstColors =
    [
        new(90, 170, 255), new(255, 120, 220), new(255, 150, 40), new(255, 210, 100), new(255, 130, 20), new(255, 240, 160),
        new(255, 180, 80), new(230, 80, 210), new(255, 230, 130), new(240, 120, 230), new(80, 240, 240), new(120, 220, 255),
    ];

    public static string Judge(int level) => "judge_" + level;

    /// <summary>
    /// The prefix must stay equal to the NumberSpriteNamePrefix that KVBMarlEffectParts gives its
    /// numbers, or they look for sprites the atlas does not have.
    /// </summary>
    public static string Digit(int d) => "digit_" + d;

    /// <summary>
    /// Lazy in its default mode lets one thread run Draw while others wait for the same result. An
    /// exception from Draw is kept too and thrown again on each later access.
    /// </summary>
    private static readonly Lazy<(byte[] Png, List<(string, Rect)> Records)> Drawn = new(Draw);

    /// <summary>
    /// Returns the shared array itself, so callers must not write to it.
    /// </summary>
    public static byte[] Png => Drawn.Value.Png;

    /// <summary>Draws the skin now, for a worker while a play starts; the play's scene then finds it drawn.</summary>
    public static void Prepare() => _ = Drawn.Value;

    /// <summary>
    /// Each call makes a new scene object, texture and material, while the PNG and the records come
    /// from the shared drawing.
    /// </summary>
    public static Lumo2UIAtlas CreateAtlas(string name = "EffectSkin")
    {
        var atlas = new SceneObject(name).AddComponent<Lumo2UIAtlas>();
        var texture = Texture2D.FromImage(Png, name) ?? throw new InvalidOperationException("ERROR: the effect skin did not decode.");
        atlas.material = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { Name = name, MainTexture = texture };
        // The records hold pixel rectangles, not fractions of the texture, so the atlas must read
        // them as pixels.
        atlas.mCoordinates = Lumo2UIAtlas.Coordinates.Pixels;
        // Inner equals outer, so the sprites have no border to keep unstretched.
        foreach (var (n, outer) in Drawn.Value.Records)
            atlas.sprites.Add(new Lumo2UIAtlas.Sprite { name = n, outer = outer, inner = outer });
        return atlas;
    }

    private static (byte[], List<(string, Rect)>) Draw()
    {
        var records = new List<(string, Rect)>();
        using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            // Lets each drawing use coordinates from 0 to w and 0 to h: the origin moves to the
            // cell and the clip stops anything from spilling into a neighbour. It calls draw
            // before returning, so records follow the drawing order.
            void Cell(string name, int x, int y, int w, int h, Action<SKCanvas, SKPaint, float, float> draw)
            {
                records.Add((name, new Rect(x, y, w, h)));
                canvas.Save();
                canvas.Translate(x, y);
                canvas.ClipRect(new SKRect(0, 0, w, h));
                // One paint serves all cells. Without the reset, the stroke style of the touch
                // mark or the stroke width of a break plate would carry over; the reset also drops
                // antialiasing, hence the next line.
                paint.Reset();
                paint.IsAntialias = true;
                draw(canvas, paint, w, h);
                canvas.Restore();
            }

            Cell(TouchMark, 0, 0, 32, 32, static (c, p, w, h) =>
            {
                p.Style = SKPaintStyle.Stroke;
                p.StrokeWidth = 3f;
                p.Color = new SKColor(255, 255, 255, 230);
                c.DrawCircle(16, 16, 13, p);
                p.Style = SKPaintStyle.Fill;
                p.Color = new SKColor(255, 255, 255, 90);
                c.DrawCircle(16, 16, 9, p);
            });
            for (var i = 0; i < Bursts.Length; i++)
            {
                var color = BurstColors[i];
                // The name's ending picks the shape: long and line bursts become flat ovals, the
                // others stars.
                var line = Bursts[i].EndsWith("_line", StringComparison.Ordinal) || Bursts[i].EndsWith("_long", StringComparison.Ordinal);
                // Seven to a row, starting right of the touch mark. Burst 6 lands at (224, 0),
                // burst 7 at (32, 32) and burst 11 at (160, 32).
                Cell(Bursts[i], 32 + (i % 7 * 32), i / 7 * 32, 32, 32, (c, p, w, h) => DrawBurst(c, p, color, line));
            }
            // Plates: level 1 is BREAK (red), 2 .. 12 climb from cool to gold with one pip more each.
            for (var level = 1; level <= 12; level++)
            {
                var l = level;
                // Two columns of six: level 6 sits at (0, 144), level 7 at (64, 64) and level 12
                // at (64, 144). Level 1 passes 0 pips, which DrawPlate turns into a cross; level
                // 12 gets 11.
                Cell(Judge(level), level <= 6 ? 0 : 64, 64 + ((level - 1) % 6 * 16), 64, 16, (c, p, w, h) => DrawPlate(c, p, PlateColor(l), l == 1 ? 0 : l - 1));
            }
            Cell(JudgeFever, 128, 64, 64, 16, static (c, p, w, h) => DrawPlate(c, p, new SKColor(255, 90, 30), 11));
            Cell(JudgeLucky, 128, 80, 64, 16, static (c, p, w, h) => DrawPlate(c, p, new SKColor(255, 120, 220), 11));
            Cell(FeverStart, 128, 96, 64, 16, static (c, p, w, h) => DrawPlate(c, p, new SKColor(255, 60, 40), 3));
            Cell(FeverLoop, 128, 112, 64, 16, static (c, p, w, h) => DrawPlate(c, p, new SKColor(255, 150, 40), 5));
            Cell(FeverBonus, 128, 128, 64, 16, static (c, p, w, h) => DrawPlate(c, p, new SKColor(255, 230, 60), 7));
            for (var d = 0; d < 10; d++)
            {
                var digit = d;
                Cell(Digit(d), d * 16, 160, 16, 24, (c, p, w, h) => DrawDigit(c, p, digit));
            }
            Cell(GaugeBar, 192, 64, 32, 8, static (c, p, w, h) =>
            {
                p.Color = new SKColor(255, 200, 40);
                c.DrawRect(new SKRect(0, 0, w, h), p);
            });
            Cell(GaugeCover, 192, 72, 32, 8, static (c, p, w, h) =>
            {
                p.Color = new SKColor(40, 40, 60);
                c.DrawRect(new SKRect(0, 0, w, h), p);
            });
            Cell(GaugeFill, 192, 80, 32, 8, static (c, p, w, h) =>
            {
                p.Color = new SKColor(255, 80, 30);
                c.DrawRect(new SKRect(0, 0, w, h), p);
            });
        }
        // The canvas is already disposed here, so the bitmap is complete when the image is taken
        // from it.
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return (png.ToArray(), records);
    }

    /// <summary>
    /// Level 2 gives (92, 140, 204) and level 12 gives (252, 240, 24). Level 13 would need a red of
    /// 268, which no longer fits a byte.
    /// </summary>
    private static SKColor PlateColor(int level) => level == 1
        ? new SKColor(220, 40, 40)
        : new SKColor((byte)(60 + (level * 16)), (byte)(120 + (level * 10)), (byte)(240 - (level * 18)));

    private static void DrawBurst(SKCanvas c, SKPaint p, SKColor color, bool line)
    {
        p.Color = color.WithAlpha(200);
        if (line)
        {
            c.DrawOval(new SKRect(2, 8, 30, 24), p);
            p.Color = SKColors.White.WithAlpha(200);
            c.DrawOval(new SKRect(8, 13, 24, 19), p);
            return;
        }
        // Sixteen corners 22.5 degrees apart, alternating between radius 15 and 7, make an
        // eight-pointed star. The first corner is (31, 16), so the tips stay just inside the
        // 32-pixel cell.
        using var star = new SKPath();
        for (var k = 0; k < 16; k++)
        {
            var r = k % 2 == 0 ? 15f : 7f;
            var a = Math.PI * k / 8.0;
            var x = 16f + (float)(r * Math.Cos(a));
            var y = 16f + (float)(r * Math.Sin(a));
            if (k == 0)
                star.MoveTo(x, y);
            else
                star.LineTo(x, y);
        }
        star.Close();
        c.DrawPath(star, p);
        p.Color = SKColors.White;
        c.DrawCircle(16, 16, 4, p);
    }

    /// <summary>
    /// Expects a 64 by 16 cell. Pips are 3 wide and 5 apart, so the eleventh covers x 55 to 58; a
    /// twelfth would reach 63, the plate's very edge.
    /// </summary>
    private static void DrawPlate(SKCanvas c, SKPaint p, SKColor color, int pips)
    {
        p.Color = color;
        c.DrawRoundRect(new SKRect(1, 1, 63, 15), 5, 5, p);
        p.Color = SKColors.White;
        if (pips == 0)
        {
            // A cross for a break.
            p.StrokeWidth = 2.5f;
            c.DrawLine(24, 3, 40, 13, p);
            c.DrawLine(24, 13, 40, 3, p);
            return;
        }
        for (var i = 0; i < pips; i++)
            c.DrawRect(new SKRect(5 + (i * 5), 5, 8 + (i * 5), 11), p);
    }

    // Segments a to g of a seven-segment digit.
    private static readonly int[] Segments = [0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F];

    private static void DrawDigit(SKCanvas c, SKPaint p, int d)
    {
        p.Color = new SKColor(30, 20, 50, 160);
        c.DrawRect(new SKRect(0, 0, 16, 24), p);
        p.Color = new SKColor(255, 240, 120);
        var s = Segments[d];
        // Listed in bit order: top, upper right, lower right, bottom, lower left, upper left,
        // middle. The order must match the bits in Segments.
        SKRect[] bars =
        [
            new(4, 2, 12, 5), new(11, 3, 14, 12), new(11, 12, 14, 21), new(4, 19, 12, 22), new(2, 12, 5, 21), new(2, 3, 5, 12), new(4, 10.5f, 12, 13.5f),
        ];
        for (var i = 0; i < 7; i++)
        {
            // Bit i lights bar i. For digit 1 the mask 0x06 has bits 1 and 2 set, which draws the
            // two bars on the right.
            if ((s & (1 << i)) != 0)
                c.DrawRect(bars[i], p);
        }
    }
}
