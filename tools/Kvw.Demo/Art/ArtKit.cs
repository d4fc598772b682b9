using SkiaSharp;

namespace Kvw.Demo.Art;

/// <summary>
/// The game's one look: a deep night-blue ground, rounded panels lit from above with a thin light rim, and
/// a few accent colours that mean the same thing everywhere (gold for rank and reward, cyan for play, magenta
/// for hold and skins, green for success). Every drawing of the content tool takes its colours and strokes here.
/// </summary>
public static class ArtKit
{
    public static readonly SKColor Night = new(20, 26, 46);
    public static readonly SKColor Panel = new(38, 52, 90);
    public static readonly SKColor PanelLight = new(66, 88, 140);
    public static readonly SKColor Rim = new(170, 196, 255);
    public static readonly SKColor Ink = new(240, 244, 255);
    public static readonly SKColor Shade = new(8, 10, 20, 170);
    public static readonly SKColor Gold = new(250, 196, 60);
    public static readonly SKColor Cyan = new(40, 210, 235);
    public static readonly SKColor Magenta = new(230, 70, 200);
    public static readonly SKColor Green = new(70, 210, 110);
    public static readonly SKColor Red = new(235, 70, 80);
    public static readonly SKColor Orange = new(255, 140, 40);
    public static readonly SKColor Blue = new(70, 140, 255);
    public static readonly SKColor Violet = new(150, 90, 240);
    public static readonly SKColor Gray = new(140, 148, 168);

    /// <summary>The four difficulties, easy to expert.</summary>
    public static readonly SKColor[] Difficulty = [new(70, 200, 120), new(60, 150, 250), new(240, 140, 40), new(220, 60, 90)];

    // A font file of the system's font packages, so the same build gives the same pixels anywhere it is installed.
    private const string FontFile = "/usr/share/fonts/truetype/nanum/NanumSquareRoundB.ttf";

    private static readonly Lazy<SKTypeface> Face = new(() =>
        SKTypeface.FromFile(FontFile) ?? throw new InvalidOperationException("the font " + FontFile + " is missing (fonts-nanum)"));

    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) =>
        new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    public static SKColor Mix(SKColor a, SKColor b, float t) =>
        new((byte)(a.Red + ((b.Red - a.Red) * t)), (byte)(a.Green + ((b.Green - a.Green) * t)), (byte)(a.Blue + ((b.Blue - a.Blue) * t)), (byte)(a.Alpha + ((b.Alpha - a.Alpha) * t)));

    public static SKColor Lighten(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);

    public static SKColor Darken(SKColor c, float t) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);

    /// <summary>A rounded panel: a vertical gradient from a lighter top, a darker lower edge and a light rim.</summary>
    public static void Plate(SKCanvas canvas, SKRect r, SKColor color, float radius, float rim = 2f, SKColor? rimColor = null)
    {
        using var paint = Fill(color);
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
            [Lighten(color, 0.22f), color, Darken(color, 0.25f)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(r, radius, radius, paint);
        if (rim <= 0)
            return;
        using var edge = Stroke(rimColor ?? Lighten(color, 0.55f), rim);
        var inset = rim / 2f;
        canvas.DrawRoundRect(new SKRect(r.Left + inset, r.Top + inset, r.Right - inset, r.Bottom - inset), Math.Max(0, radius - inset), Math.Max(0, radius - inset), edge);
    }

    /// <summary>A glossy disc: a radial light from the upper left and a white rim.</summary>
    public static void Orb(SKCanvas canvas, float cx, float cy, float radius, SKColor color, float rim = 3f)
    {
        using var paint = Fill(color);
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(cx - (radius * 0.35f), cy - (radius * 0.4f)), radius * 1.4f,
            [Lighten(color, 0.6f), color, Darken(color, 0.3f)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
        canvas.DrawCircle(cx, cy, radius, paint);
        if (rim > 0)
        {
            using var edge = Stroke(SKColors.White, rim);
            canvas.DrawCircle(cx, cy, radius - (rim / 2f), edge);
        }
    }

    /// <summary>Text centred on a point, in the game's rounded bold face, with a dark outline so it reads on any ground.</summary>
    public static void Text(SKCanvas canvas, string text, float cx, float cy, float size, SKColor color, float outline = 0f)
    {
        using var font = new SKFont(Face.Value, size) { Edging = SKFontEdging.Antialias, Subpixel = false, Hinting = SKFontHinting.None };
        var width = font.MeasureText(text);
        font.GetFontMetrics(out var m);
        var x = cx - (width / 2f);
        var y = cy - ((m.Ascent + m.Descent) / 2f);
        if (outline > 0)
        {
            using var o = Stroke(Shade, outline);
            canvas.DrawText(text, x, y, SKTextAlign.Left, font, o);
        }
        using var p = Fill(color);
        canvas.DrawText(text, x, y, SKTextAlign.Left, font, p);
    }

    /// <summary>A star of <paramref name="points"/> points, first point up.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5) =>
        Around(cx, cy, points * 2, i => i % 2 == 0 ? outer : inner, 0);

    /// <summary>A regular polygon, first corner up.</summary>
    public static SKPath Polygon(float cx, float cy, float r, int corners, double turn = 0) => Around(cx, cy, corners, _ => r, turn);

    // Corners evenly round a centre, the first straight up (then turned), at the radius each is given.
    private static SKPath Around(float cx, float cy, int corners, Func<int, float> radius, double turn)
    {
        var path = new SKPath();
        for (var i = 0; i < corners; i++)
        {
            var a = (2 * Math.PI * i / corners) - (Math.PI / 2) + turn;
            var r = radius(i);
            var p = new SKPoint(cx + (float)(r * Math.Cos(a)), cy + (float)(r * Math.Sin(a)));
            if (i == 0)
                path.MoveTo(p);
            else
                path.LineTo(p);
        }
        path.Close();
        return path;
    }

    public static byte[] Png(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
