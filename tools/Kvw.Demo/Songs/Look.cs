/*
 * Draws a song's art and title onto any Skia canvas and encodes finished drawings as PNG bytes.
 * Covers and eye-catches paint the art first and the title band over it, while the background
 * movies use the art alone. Sizes derive from the shorter side of the target rectangle, so one
 * routine serves a square cover and a wide frame. No state passes between calls except the
 * typeface, which is loaded on first use and then shared.
 */
using SkiaSharp;

namespace Kvw.Demo.Songs;

/// <summary>
/// The one look of the songs' pictures: a diagonal gradient of the song's two colours, its motif in soft white,
/// and its title on a dark band in the bold face of the game's font; the same drawing serves covers, eye-catches and movies.
/// </summary>
public static class Look
{
    /// <summary>The faces tried in turn for the titles drawn into pictures: the bold face of the game's own font first.</summary>
    public static readonly string[] FontPaths =
    [
        DemoFonts.Hangul.File.Replace(".ttf", "Bold.ttf", StringComparison.Ordinal),
        DemoFonts.Hangul.File,
        DemoFonts.Numbers.File,
    ];

    /// <summary>
    /// Lazy runs this once even when parallel content jobs ask for the face together. The first
    /// path that exists decides the result: if that file cannot be read as a font, the default face
    /// is used and later paths are not tried.
    /// </summary>
    private static readonly Lazy<SKTypeface> face = new(() =>
    {
        foreach (var path in FontPaths)
        {
            if (File.Exists(path))
                return SKTypeface.FromFile(path) ?? SKTypeface.Default;
        }
        return SKTypeface.Default;
    });

    public static SKTypeface Face => face.Value;

    /// <summary>The art of a song over a rectangle; <paramref name="phase"/> (0..1) turns the motif for movies.</summary>
    public static void Art(SKCanvas canvas, SKRect r, CatalogueSong song, double phase = 0)
    {
        using (var paint = new SKPaint { IsAntialias = true })
        {
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Bottom),
                [song.From, song.To], SKShaderTileMode.Clamp);
            canvas.DrawRect(r, paint);
        }
        var unit = Math.Min(r.Width, r.Height);
        var cx = r.MidX;
        // The motif's centre sits above the middle, leaving room for the title band at the bottom.
        var cy = r.MidY - (unit * 0.08f);
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = new SKColor(255, 255, 255, 150), StrokeWidth = unit * 0.025f };
        using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 90) };
        var turn = (float)(phase * 360);
        switch (song.Motif)
        {
            case Motif.Rings:
                for (var i = 1; i <= 4; i++)
                {
                    // The sine completes one full period as phase goes from 0 to 1, so the rings
                    // end where they began; adding i staggers their pulse.
                    var radius = unit * (0.09f + (0.08f * i) + (0.02f * (float)Math.Sin((phase * Math.PI * 2) + i)));
                    canvas.DrawCircle(cx, cy, radius, stroke);
                }
                canvas.DrawCircle(cx, cy, unit * 0.07f, fill);
                break;
            case Motif.Sun:
                canvas.Save();
                // A quarter of a turn over the whole phase is 90 degrees, exactly three of the
                // 30-degree ray steps, so the last frame meets the first.
                canvas.RotateDegrees(turn / 4, cx, cy);
                for (var i = 0; i < 12; i++)
                {
                    // Rotations accumulate on the canvas, hence the Save and Restore around the
                    // loop.
                    canvas.RotateDegrees(30, cx, cy);
                    canvas.DrawLine(cx, cy - (unit * 0.18f), cx, cy - (unit * 0.34f), stroke);
                }
                canvas.Restore();
                canvas.DrawCircle(cx, cy, unit * 0.14f, fill);
                break;
            case Motif.Waves:
                for (var row = 0; row < 5; row++)
                {
                    using var path = new SKPath();
                    var y = cy - (unit * 0.25f) + (row * unit * 0.12f);
                    path.MoveTo(r.Left, y);
                    for (var x = 0f; x <= r.Width; x += 4)
                        path.LineTo(r.Left + x, y + (unit * 0.04f * (float)Math.Sin((x / unit * 9) + (phase * Math.PI * 2) + row)));
                    canvas.DrawPath(path, stroke);
                }
                break;
            case Motif.Steps:
                for (var i = 0; i < 6; i++)
                {
                    // Phase shifts the heights along the bars in whole steps: at 0.5 the shift is
                    // 3, so bar 0 takes height 0.1 + 0.07 * 3 = 0.31 of the unit.
                    var h = unit * (0.1f + (0.07f * ((i + (int)(phase * 6)) % 6)));
                    var x = cx - (unit * 0.33f) + (i * unit * 0.11f);
                    canvas.DrawRoundRect(new SKRect(x, cy + (unit * 0.22f) - h, x + (unit * 0.08f), cy + (unit * 0.22f)), unit * 0.015f, unit * 0.015f, fill);
                }
                break;
            case Motif.Diamonds:
                canvas.Save();
                canvas.RotateDegrees(45 + (turn / 8), cx, cy);
                for (var i = 0; i < 3; i++)
                {
                    var s = unit * (0.12f + (0.1f * i));
                    canvas.DrawRect(new SKRect(cx - s, cy - s, cx + s, cy + s), stroke);
                }
                canvas.Restore();
                break;
            case Motif.Sparks:
                // A new generator from the same seed on each call keeps the sparks in place
                // between frames; changing the number or order of draws moves them all.
                var rng = new Audio.Rng(song.Style.Seed);
                for (var i = 0; i < 24; i++)
                {
                    var x = r.Left + (float)((rng.Signed() + 1) / 2 * r.Width);
                    var y = r.Top + (float)((rng.Signed() + 1) / 2 * r.Height * 0.75);
                    var size = unit * (0.01f + (0.02f * (float)((rng.Signed() + 1) / 2)));
                    y -= (float)(phase * unit * 0.2);
                    // The rise is at most 0.2 of the shorter side, less than the 0.75 of the
                    // height added here, so one wrap is enough.
                    if (y < r.Top)
                        y += r.Height * 0.75f;
                    canvas.DrawCircle(x, y, size, fill);
                }
                canvas.DrawCircle(cx, cy, unit * 0.16f, stroke);
                break;
        }
    }

    /// <summary>The title band at the bottom: the title, and the artist beneath it.</summary>
    public static void Title(SKCanvas canvas, SKRect r, CatalogueSong song, float scale = 1)
    {
        var unit = Math.Min(r.Width, r.Height);
        var band = new SKRect(r.Left, r.Bottom - (unit * 0.3f * scale), r.Right, r.Bottom);
        using var shade = new SKPaint { Color = new SKColor(10, 12, 24, 170) };
        canvas.DrawRect(band, shade);
        using var font = new SKFont(Face, unit * 0.12f * scale);
        using var text = new SKPaint { IsAntialias = true, Color = SKColors.White };
        var width = font.MeasureText(song.Title);
        // Text width grows in proportion to font size: on a 640-wide picture the limit is 576, so
        // a title measuring 720 is drawn at 0.8 of its size.
        var size = font.Size;
        // A long title is made smaller to fit, never cut.
        if (width > r.Width * 0.9f)
            font.Size = size * r.Width * 0.9f / width;
        canvas.DrawText(song.Title, r.MidX, band.Top + (band.Height * 0.5f), SKTextAlign.Center, font, text);
        using var small = new SKFont(Face, unit * 0.06f * scale);
        text.Color = new SKColor(255, 255, 255, 200);
        canvas.DrawText(song.Artist, r.MidX, band.Top + (band.Height * 0.82f), SKTextAlign.Center, small, text);
    }

    public static byte[] Png(int width, int height, Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            // Whatever the callback leaves unpainted, such as the gaps between atlas covers, stays
            // transparent.
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}
