/*
 * Builds a note atlas in code and hands it out as sprites, with no image asset to load. The Sets
 * table drives everything: Draw paints its frames into consecutive cells, and Records walks the
 * same table to name those cells, so a picture and its name agree only because both count in the
 * same order through CellRect. CreateAtlas joins the two, decoding the PNG into a texture and
 * adding one sprite per record. The PNG is drawn on first use and then shared, while each
 * CreateAtlas call makes its own scene object, texture and material.
 */
using Kvw.Engine;
using Kvw.Uikit;
using SkiaSharp;

namespace VELMORAOSTRAFEL;

/// <summary>
/// The play field's own note skin: a 256 × 256 atlas of 32-texel cells drawn here, holding every sprite
/// name the play field's batch sprites list and the timeline bar. Heads carry a white notch on their
/// left so mirroring shows; lines are horizontal bands; caps are rounded on their right.
/// </summary>
public static class KVBNoteSkin
{
    public const string TimelineSprite = "img_timeline";
    /// <summary>
    /// Size / Cell gives 8 cells per row and 64 in total; Sets fills 55 of them (28 heads, 6 lines,
    /// 4 caps, 16 effect frames, 1 timeline), so 9 more frames fit before cells fall below the
    /// bitmap.
    /// </summary>
    public const int Size = 256;
    public const int Cell = 32;
    public const int HeadFrames = 4;
    public const int EffectFrames = 8;

    public static readonly string[] DefaultNote = Frames("note_default", HeadFrames);
    public static readonly string[] OnePointStart = Frames("onepoint_start", HeadFrames);
    public static readonly string[] OnePointNote = Frames("onepoint_note", HeadFrames);
    public static readonly string[] OnePointLine = ["onepoint_line"];
    public static readonly string[] OnePointLong = ["onepoint_long"];
    public static readonly string[] OnePointLongEnd = ["onepoint_long_end"];
    public static readonly string[] PressStart = Frames("press_start", HeadFrames);
    public static readonly string[] PressNote = Frames("press_note", HeadFrames);
    public static readonly string[] PressLine = ["press_line"];
    public static readonly string[] HoldNote = Frames("hold_note", HeadFrames);
    public static readonly string[] HoldLine = ["hold_line"];
    public static readonly string[] HoldSuccessLine = ["hold_line_success"];
    public static readonly string[] HoldTail = ["hold_tail"];
    public static readonly string[] HoldSuccessTail = ["hold_tail_success"];
    public static readonly string[] DragNote = Frames("drag_note", HeadFrames);
    public static readonly string[] DragLine = ["drag_line"];
    public static readonly string[] DragTail = ["drag_tail"];
    public static readonly string[] TimingEffect = Frames("timing", EffectFrames);
    public static readonly string[] FeverEffect = Frames("fever", EffectFrames);

    private enum Kind
    {
        Head,
        Line,
        Cap,
        Timing,
        Fever,
        Timeline,
    }

    /// <summary>
    /// Row order fixes each sprite's cell, so inserting a row shifts all later ones. Static fields
    /// initialise in textual order, so the name arrays must stay declared above this table or it
    /// would capture nulls.
    /// </summary>
    private static readonly (string[] Names, Kind Kind, SKColor Color)[] Sets =
    [
        (DefaultNote, Kind.Head, new SKColor(60, 140, 255)),
        (OnePointStart, Kind.Head, new SKColor(255, 140, 30)),
        (OnePointNote, Kind.Head, new SKColor(255, 205, 90)),
        (PressStart, Kind.Head, new SKColor(40, 200, 80)),
        (PressNote, Kind.Head, new SKColor(150, 235, 150)),
        (HoldNote, Kind.Head, new SKColor(225, 60, 195)),
        (DragNote, Kind.Head, new SKColor(30, 215, 225)),
        (OnePointLine, Kind.Line, new SKColor(255, 170, 60, 170)),
        (OnePointLong, Kind.Line, new SKColor(255, 140, 30, 220)),
        (PressLine, Kind.Line, new SKColor(80, 220, 110, 200)),
        (HoldLine, Kind.Line, new SKColor(200, 80, 180, 210)),
        (HoldSuccessLine, Kind.Line, new SKColor(255, 235, 120, 235)),
        (DragLine, Kind.Line, new SKColor(40, 190, 210, 190)),
        (OnePointLongEnd, Kind.Cap, new SKColor(255, 140, 30)),
        (HoldTail, Kind.Cap, new SKColor(200, 80, 180)),
        (HoldSuccessTail, Kind.Cap, new SKColor(255, 235, 120)),
        (DragTail, Kind.Cap, new SKColor(40, 190, 210)),
        (TimingEffect, Kind.Timing, new SKColor(255, 255, 255)),
        (FeverEffect, Kind.Fever, new SKColor(255, 220, 40)),
        ([TimelineSprite], Kind.Timeline, new SKColor(255, 255, 255)),
    ];

    /// <summary>
    /// Draw runs once, on the first read of Png; later reads return the same array, so a caller
    /// that writes to it changes the skin for everyone.
    /// </summary>
    private static readonly Lazy<byte[]> PngBytes = new(Draw);

    /// <summary>The atlas texture as PNG.</summary>
    public static byte[] Png => PngBytes.Value;

    /// <summary>Every sprite name with its cell in texels (origin top left, y down), in drawing order.</summary>
    public static IEnumerable<(string Name, Rect Outer)> Records()
    {
        // The index runs on across sets instead of restarting, matching the counter in Draw;
        // onepoint_start_0 follows the four default heads and gets cell 4.
        var i = 0;
        foreach (var (names, _, _) in Sets)
        {
            foreach (var name in names)
            {
                yield return (name, CellRect(i));
                i++;
            }
        }
    }

    /// <summary>A new atlas object with this skin on the toolkit's plain shader.</summary>
    public static Lumo2UIAtlas CreateAtlas(string name = "NoteSkin")
    {
        var atlas = new SceneObject(name).AddComponent<Lumo2UIAtlas>();
        var texture = Texture2D.FromImage(Png, name) ?? throw new InvalidOperationException("ERROR: the note skin did not decode.");
        atlas.material = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { Name = name, MainTexture = texture };
        // Records gives rectangles in texels, not 0 to 1 fractions, so the atlas must be told to
        // read them as pixels.
        atlas.mCoordinates = Lumo2UIAtlas.Coordinates.Pixels;
        foreach (var (n, outer) in Records())
            atlas.sprites.Add(new Lumo2UIAtlas.Sprite { name = n, outer = outer, inner = outer });
        return atlas;
    }

    /// <summary>
    /// Suffixes count from 0: a count of 4 with "hold_note" gives hold_note_0 to hold_note_3.
    /// Single-frame sprites skip this method and carry no suffix.
    /// </summary>
    private static string[] Frames(string prefix, int count)
    {
        var names = new string[count];
        for (var i = 0; i < count; i++)
            names[i] = prefix + "_" + i;
        return names;
    }

    /// <summary>
    /// Fills rows left to right, then downwards: cell 37 is column 5, row 4, so its corner is (160,
    /// 128).
    /// </summary>
    private static Rect CellRect(int i)
    {
        const int perRow = Size / Cell;
        return new Rect(i % perRow * Cell, i / perRow * Cell, Cell, Cell);
    }

    private static byte[] Draw()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // The canvas is disposed at the end of this block, so drawing is finished before the
        // bitmap is turned into an image.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var i = 0;
            foreach (var (names, kind, color) in Sets)
            {
                for (var f = 0; f < names.Length; f++)
                {
                    var r = CellRect(i++);
                    // Save and Restore undo the translation and the clip for each cell; without
                    // them the offsets would add up and the clips would intersect to nothing.
                    canvas.Save();
                    canvas.Translate(r.X, r.Y);
                    // Keeps strokes out of neighbouring cells. The first timing ring needs it:
                    // radius 15 plus half its 2.5 stroke reaches 16.25, past the 16 available.
                    canvas.ClipRect(new SKRect(0, 0, Cell, Cell));
                    DrawCell(canvas, kind, color, f, names.Length);
                    canvas.Restore();
                }
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    private static void DrawCell(SKCanvas canvas, Kind kind, SKColor color, int frame, int frames)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        const float c = Cell * 0.5f;
        switch (kind)
        {
            case Kind.Head:
                // Brighter on later frames, so the beat animation shows.
                paint.Color = Lighten(color, frame * 0.18f);
                canvas.DrawCircle(c, c, 13f, paint);
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = 2f;
                paint.Color = SKColors.White;
                canvas.DrawCircle(c, c, 13f, paint);
                paint.Style = SKPaintStyle.Fill;
                // The notch lies wholly left of the centre at 16; mirrored, it would span 21 to 28
                // instead of 4 to 11.
                canvas.DrawRect(new SKRect(4f, 14f, 11f, 18f), paint);
                break;
            case Kind.Line:
                // The band runs the full cell width, so copies laid end to end join without a gap;
                // only its top and bottom 2 texels are lightened as edges.
                canvas.DrawRect(new SKRect(0f, 8f, Cell, 24f), paint);
                paint.Color = Lighten(color, 0.5f);
                canvas.DrawRect(new SKRect(0f, 8f, Cell, 10f), paint);
                canvas.DrawRect(new SKRect(0f, 22f, Cell, 24f), paint);
                break;
            case Kind.Cap:
                // The square left half and the radius 10 circle share the height 6 to 26, so they
                // merge into one shape ending at x = 26.
                canvas.DrawRect(new SKRect(0f, 6f, c, 26f), paint);
                canvas.DrawCircle(c, c, 10f, paint);
                paint.Color = SKColors.White;
                canvas.DrawRect(new SKRect(18f, 14f, 24f, 18f), paint);
                break;
            case Kind.Timing:
                // A ring closing in on the head: wide at frame 0, tight on the note's tick.
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = 2.5f;
                // Dividing by frames - 1 makes the last frame reach the end values: over 8 frames
                // alpha goes from 110 to 255 and the radius from 15 to 6. Math.Max avoids a
                // division by zero for a one-frame set.
                paint.Color = color.WithAlpha((byte)(110 + (145 * frame / Math.Max(1, frames - 1))));
                canvas.DrawCircle(c, c, 15f - (frame * 9f / Math.Max(1, frames - 1)), paint);
                break;
            case Kind.Fever:
                // A spark circling the head once per loop.
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = 2f;
                paint.Color = color.WithAlpha(150);
                canvas.DrawCircle(c, c, 14f, paint);
                paint.Style = SKPaintStyle.Fill;
                paint.Color = color;
                // Divides by frames, not frames - 1, because a full turn equals frame 0 and would
                // show twice in a loop. Frame 2 of 8 is a quarter turn, at (16, 28), below the
                // centre since y points down.
                var angle = 2.0 * Math.PI * frame / frames;
                canvas.DrawCircle(c + (float)(12.0 * Math.Cos(angle)), c + (float)(12.0 * Math.Sin(angle)), 3.5f, paint);
                break;
            case Kind.Timeline:
                paint.IsAntialias = false;
                for (var x = 0; x < Cell; x++)
                {
                    // Measured from each column's middle, so both halves match: columns 15 and 16
                    // give 0.96875, or alpha 239 once squared, while columns 0 and 31 truncate to
                    // 0.
                    var a = 1f - (Math.Abs(x + 0.5f - c) / c);
                    paint.Color = color.WithAlpha((byte)(255 * a * a));
                    canvas.DrawRect(new SKRect(x, 0f, x + 1, Cell), paint);
                }
                break;
        }
    }

    /// <summary>
    /// Moves each channel the fraction t towards white and keeps alpha, so translucent lines stay
    /// translucent. Red 60 at t = 0.54 becomes 165; t must stay within 0 to 1 for the results to
    /// fit a byte.
    /// </summary>
    private static SKColor Lighten(SKColor c, float t) =>
        new((byte)(c.Red + ((255 - c.Red) * t)), (byte)(c.Green + ((255 - c.Green) * t)), (byte)(c.Blue + ((255 - c.Blue) * t)), c.Alpha);
}
