using SkiaSharp;

namespace Kvw.Demo.Art;

/// <summary>
/// The how-to-play slides the game server's settings name and the file server holds: a tap, a held note, a
/// dragged note and the fever, each over the play's four lanes and judgement line, drawn without words but the
/// FEVER button's, so that they read in every language.
/// </summary>
public static class HowToPlayArt
{
    /// <summary>The slides' folder in the demo folder and on the file server.</summary>
    public const string Folder = "howtoplay";

    public const int Slides = Kvw.Play.TutorialPopupMolds.HowToPlaySlides;

    // The slide picture's size on the popup, in screen pixels.
    public const int Width = 880;
    public const int Height = 484;

    private const float Judge = 390f;
    private static readonly float[] LaneX = [250f, 380f, 510f, 640f];

    /// <summary>Slide k's file name, k from 1.</summary>
    public static string FileName(int slide) => "slide_" + slide + ".png";

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        for (var k = 1; k <= Slides; k++)
            File.WriteAllBytes(Path.Combine(folder, FileName(k)), Draw(k));
    }

    public static byte[] Draw(int slide)
    {
        using var bitmap = new SKBitmap(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var c = new SKCanvas(bitmap))
        {
            Field(c);
            switch (slide)
            {
                case 1: Tap(c); break;
                case 2: Hold(c); break;
                case 3: Drag(c); break;
                default: Fever(c); break;
            }
            // The slide's number in the corner, as the pages are counted.
            ArtKit.Orb(c, 56, 56, 34, ArtKit.Blue, 3f);
            ArtKit.Text(c, slide.ToString(System.Globalization.CultureInfo.InvariantCulture), 56, 56, 38, SKColors.White);
        }
        return ArtKit.Png(bitmap);
    }

    // The night ground, the lanes and the judgement line, as the play shows them.
    private static void Field(SKCanvas c)
    {
        using var ground = ArtKit.Fill(ArtKit.Night);
        ground.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height),
            [ArtKit.Mix(ArtKit.Night, ArtKit.Violet, 0.25f), ArtKit.Night], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, Width, Height, ground);
        using var lane = ArtKit.Stroke(ArtKit.Rim.WithAlpha(70), 2f);
        foreach (var x in LaneX)
            c.DrawLine(x, 0, x, Height, lane);
        using var line = ArtKit.Stroke(SKColors.White.WithAlpha(220), 5f);
        c.DrawLine(LaneX[0] - 60, Judge, LaneX[^1] + 60, Judge, line);
    }

    private static void Note(SKCanvas c, float x, float y, SKColor color) => ArtKit.Orb(c, x, y, 24, color, 3f);

    // A fingertip on the line: a pale disc on its own shadow.
    private static void Finger(SKCanvas c, float x, float y)
    {
        using var shadow = ArtKit.Fill(ArtKit.Shade);
        shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6f);
        c.DrawCircle(x + 6, y + 10, 34, shadow);
        using var tip = ArtKit.Fill(new SKColor(255, 224, 196));
        c.DrawCircle(x, y, 32, tip);
        using var nail = ArtKit.Fill(new SKColor(255, 240, 230));
        c.DrawOval(new SKRect(x - 13, y - 26, x + 13, y - 4), nail);
    }

    private static void Rings(SKCanvas c, float x, float y, SKColor color)
    {
        for (var k = 0; k < 3; k++)
        {
            using var ring = ArtKit.Stroke(color.WithAlpha((byte)(230 - (k * 70))), 4f);
            c.DrawCircle(x, y, 44 + (k * 16), ring);
        }
    }

    // Notes fall down their lanes; the one on the line is touched.
    private static void Tap(SKCanvas c)
    {
        Note(c, LaneX[0], 120, ArtKit.Blue);
        Note(c, LaneX[2], 220, ArtKit.Blue);
        Note(c, LaneX[3], 60, ArtKit.Blue);
        Note(c, LaneX[1], Judge, ArtKit.Blue);
        Rings(c, LaneX[1], Judge, ArtKit.Cyan);
        Finger(c, LaneX[1] + 8, Judge + 18);
        Arrow(c, 760, 150, 760, 330);
    }

    // A long note is held on the line until its tail has passed.
    private static void Hold(SKCanvas c)
    {
        using var bar = ArtKit.Fill(ArtKit.Magenta.WithAlpha(200));
        c.DrawRoundRect(new SKRect(LaneX[2] - 16, 70, LaneX[2] + 16, Judge), 16, 16, bar);
        Note(c, LaneX[2], 70, ArtKit.Magenta);
        Note(c, LaneX[2], Judge, ArtKit.Magenta);
        using var glow = ArtKit.Stroke(ArtKit.Gold.WithAlpha(180), 10f);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5f);
        c.DrawCircle(LaneX[2], Judge, 40, glow);
        Finger(c, LaneX[2] + 8, Judge + 18);
        Note(c, LaneX[0], 180, ArtKit.Blue);
        Arrow(c, 760, 150, 760, 330);
    }

    // A dragged note's curve crosses the lanes: the finger follows it along the line.
    private static void Drag(SKCanvas c)
    {
        using var path = new SKPath();
        path.MoveTo(LaneX[0], 60);
        path.CubicTo(LaneX[0], 220, LaneX[3], 220, LaneX[3], Judge);
        using var curve = ArtKit.Stroke(ArtKit.Gold.WithAlpha(210), 22f);
        curve.StrokeCap = SKStrokeCap.Round;
        c.DrawPath(path, curve);
        Note(c, LaneX[0], 60, ArtKit.Gold);
        Note(c, LaneX[3], Judge, ArtKit.Gold);
        Arrow(c, LaneX[0] + 10, Judge + 50, LaneX[3] - 40, Judge + 50);
        Finger(c, LaneX[3] + 8, Judge + 18);
    }

    // Hits fill the fever gauge; the full gauge lights the FEVER button, which is touched.
    private static void Fever(SKCanvas c)
    {
        ArtKit.Plate(c, new SKRect(120, 80, 760, 130), ArtKit.Darken(ArtKit.Panel, 0.3f), 20f, 2f);
        using var fill = ArtKit.Fill(ArtKit.Orange);
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(130, 0), new SKPoint(750, 0), [ArtKit.Gold, ArtKit.Orange], SKShaderTileMode.Clamp);
        c.DrawRoundRect(new SKRect(130, 90, 750, 120), 14, 14, fill);
        ArtKit.Plate(c, new SKRect(330, 190, 550, 290), ArtKit.Orange, 46f, 4f, ArtKit.Gold);
        ArtKit.Text(c, "FEVER", 440, 240, 46, SKColors.White, 4f);
        Finger(c, 540, 290);
        using var star = ArtKit.Star(640, 240, 34, 14);
        using var gold = ArtKit.Fill(ArtKit.Gold);
        c.DrawPath(star, gold);
        using var star2 = ArtKit.Star(240, 240, 26, 11);
        c.DrawPath(star2, gold);
    }

    private static void Arrow(SKCanvas c, float x0, float y0, float x1, float y1)
    {
        using var pen = ArtKit.Stroke(SKColors.White.WithAlpha(200), 8f);
        pen.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(x0, y0, x1, y1, pen);
        var angle = MathF.Atan2(y1 - y0, x1 - x0);
        foreach (var turn in new[] { 2.5f, -2.5f })
            c.DrawLine(x1, y1, x1 + (26 * MathF.Cos(angle + turn)), y1 + (26 * MathF.Sin(angle + turn)), pen);
    }
}
