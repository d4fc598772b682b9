/*
 * Builds the sprite atlas of the default note skin, taking its sprite names from KVBNoteSkin and
 * pairing each with a drawing delegate. Sheet is the entry point: it adds the note heads, then the
 * lines and tails, the two animated effects and the judgement line, and returns the filled sheet.
 * Heads makes one sprite for each animation frame, while Line and Tail make one sprite a call. The
 * names in an array are in frame order, so a frame's index decides how it looks.
 */
using SkiaSharp;
using VELMORAOSTRAFEL;

namespace Kvw.Demo.Art;

/// <summary>
/// The default note skin, atlas "d_nk00": every sprite name the play field's batch sprites list. Each note
/// kind has its colour and its own mark inside the disc (plain, star, double ring, bar, arrow), so kinds read
/// apart even where they overlap; a notch on the left shows mirroring. Lines are glowing bands across the
/// cell, tails a band ending in a rounded cap, and the timing effect a ring closing in on the note.
/// </summary>
public static class NoteSkinArt
{
    public const string AtlasName = "d_nk00";
    /// <summary>
    /// Side of the square cells used for note heads, tails and effect frames. The radii below are
    /// fixed numbers chosen for a centre at 32, so they do not follow a change here.
    /// </summary>
    private const int Head = 64;

    private enum Mark
    {
        Plain,
        Star,
        Ring,
        Bar,
        Arrow,
    }

    /// <summary>
    /// Heads and effects cover every name in their arrays, but lines and tails take only entry 0,
    /// so those arrays must not be empty.
    /// </summary>
    public static AtlasSheet Sheet()
    {
        var sheet = new AtlasSheet(AtlasName);
        Heads(sheet, KVBNoteSkin.DefaultNote, ArtKit.Blue, Mark.Plain);
        Heads(sheet, KVBNoteSkin.OnePointStart, ArtKit.Orange, Mark.Star);
        Heads(sheet, KVBNoteSkin.OnePointNote, new SKColor(255, 205, 90), Mark.Star);
        Heads(sheet, KVBNoteSkin.PressStart, ArtKit.Green, Mark.Ring);
        Heads(sheet, KVBNoteSkin.PressNote, new SKColor(150, 235, 150), Mark.Ring);
        Heads(sheet, KVBNoteSkin.HoldNote, ArtKit.Magenta, Mark.Bar);
        Heads(sheet, KVBNoteSkin.DragNote, ArtKit.Cyan, Mark.Arrow);
        // The alpha in a line's colour counts: Line derives the glow from it as well as the band.
        Line(sheet, KVBNoteSkin.OnePointLine[0], new SKColor(255, 170, 60, 170), thin: true);
        Line(sheet, KVBNoteSkin.OnePointLong[0], new SKColor(255, 140, 30, 225), thin: false);
        Line(sheet, KVBNoteSkin.PressLine[0], new SKColor(80, 220, 110, 205), thin: true);
        Line(sheet, KVBNoteSkin.HoldLine[0], new SKColor(200, 70, 180, 215), thin: false);
        Line(sheet, KVBNoteSkin.HoldSuccessLine[0], new SKColor(255, 230, 110, 240), thin: false);
        Line(sheet, KVBNoteSkin.DragLine[0], new SKColor(40, 190, 210, 195), thin: true);
        Tail(sheet, KVBNoteSkin.OnePointLongEnd[0], ArtKit.Orange);
        Tail(sheet, KVBNoteSkin.HoldTail[0], new SKColor(200, 70, 180));
        Tail(sheet, KVBNoteSkin.HoldSuccessTail[0], new SKColor(255, 230, 110));
        Tail(sheet, KVBNoteSkin.DragTail[0], new SKColor(40, 190, 210));
        var timing = KVBNoteSkin.TimingEffect;
        for (var f = 0; f < timing.Length; f++)
        {
            // Runs from 0 on the first frame to 1 on the last, which needs at least two frames.
            // With five frames the steps are 0, 0.25, 0.5, 0.75 and 1.
            var t = (float)f / (timing.Length - 1);
            sheet.Add(timing[f], Head, Head, (c, w, h) =>
            {
                // Wide and faint far from the tick, tight and bright on it.
                using var ring = ArtKit.Stroke(SKColors.White.WithAlpha((byte)(90 + (165 * t))), 3f + (2f * t));
                // The radius shrinks from 30 to 14 while the stroke grows from 3 to 5 and the
                // alpha from 90 to 255.
                c.DrawCircle(w / 2, h / 2, 30f - (16f * t), ring);
            });
        }
        var fever = KVBNoteSkin.FeverEffect;
        for (var f = 0; f < fever.Length; f++)
        {
            // Divides by the full length, not by one less, because the effect is a turn that
            // closes on itself: with eight frames the last stands at 315 degrees, one step short
            // of the first, so no position comes twice.
            var angle = 2.0 * Math.PI * f / fever.Length;
            sheet.Add(fever[f], Head, Head, (c, w, h) =>
            {
                using var ring = ArtKit.Stroke(ArtKit.Gold.WithAlpha(150), 3f);
                c.DrawCircle(w / 2, h / 2, 27f, ring);
                for (var k = 0; k < 3; k++)
                {
                    // Each following spark lags 0.25 radians, about 14 degrees, behind the one
                    // before, and is fainter and smaller: alphas 255, 185 and 115, radii 6, 4.5
                    // and 3. Angles grow clockwise on the canvas, so the tail trails a clockwise
                    // turn.
                    var a = angle - (k * 0.25);
                    using var spark = ArtKit.Fill(ArtKit.Lighten(ArtKit.Gold, 0.3f).WithAlpha((byte)(255 - (k * 70))));
                    c.DrawCircle((w / 2) + (float)(25 * Math.Cos(a)), (h / 2) + (float)(25 * Math.Sin(a)), 6f - (k * 1.5f), spark);
                }
            });
        }
        sheet.Add(KVBNoteSkin.TimelineSprite, 32, 64, (c, w, h) =>
        {
            // The judgement line: bright in the middle, fading to both sides.
            using var p = ArtKit.Fill(SKColors.White);
            // The shader supplies the colours across the cell's width. The stops are symmetric
            // about 0.5, and the colour and position lists must stay equally long.
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
                [SKColors.White.WithAlpha(0), new SKColor(160, 230, 255, 120), SKColors.White, new SKColor(160, 230, 255, 120), SKColors.White.WithAlpha(0)],
                [0f, 0.3f, 0.5f, 0.7f, 1f], SKShaderTileMode.Clamp);
            c.DrawRect(new SKRect(0, 0, w, h), p);
        });
        return sheet;
    }

    /// <summary>
    /// Adds one head sprite for each name. Frame 0 has a lighten amount of 0, frame 1 of 0.12,
    /// frame 2 of 0.24. The shade is a local of the loop body, so each frame's delegate keeps its
    /// own.
    /// </summary>
    private static void Heads(AtlasSheet sheet, string[] names, SKColor color, Mark mark)
    {
        for (var f = 0; f < names.Length; f++)
        {
            // Later frames light up, so the beat pulse shows.
            var body = ArtKit.Lighten(color, f * 0.12f);
            sheet.Add(names[f], Head, Head, (c, w, h) => DrawHead(c, w / 2, h / 2, body, mark));
        }
    }

    /// <summary>
    /// Draws back to front: the disc, then the mark, then the notch, so the white shapes lie on
    /// top. The offsets are absolute and have to stay inside the disc's radius of 29.
    /// </summary>
    private static void DrawHead(SKCanvas c, float cx, float cy, SKColor color, Mark mark)
    {
        ArtKit.Orb(c, cx, cy, 29f, color, 4f);
        using var ink = ArtKit.Fill(SKColors.White);
        switch (mark)
        {
            case Mark.Star:
                using (var star = ArtKit.Star(cx, cy, 12f, 5.5f))
                    c.DrawPath(star, ink);
                break;
            case Mark.Ring:
                using (var ring = ArtKit.Stroke(SKColors.White, 3f))
                    c.DrawCircle(cx, cy, 11f, ring);
                // The ring's stroke covers radii 9.5 to 12.5, which leaves a gap around this dot
                // of radius 4.
                c.DrawCircle(cx, cy, 4f, ink);
                break;
            case Mark.Bar:
                c.DrawRoundRect(new SKRect(cx - 4f, cy - 12f, cx + 4f, cy + 12f), 3f, 3f, ink);
                break;
            case Mark.Arrow:
                using (var arrow = ArtKit.Stroke(SKColors.White, 4.5f))
                {
                    // The two strokes meet at cx - 6, so the arrow points left, to the same side
                    // as the notch.
                    c.DrawLine(cx + 4f, cy - 10f, cx - 6f, cy, arrow);
                    c.DrawLine(cx - 6f, cy, cx + 4f, cy + 10f, arrow);
                }
                break;
            // Mark.Plain lands here, and so would a new mark without a case of its own.
            default:
                using (var shine = ArtKit.Fill(SKColors.White.WithAlpha(200)))
                    c.DrawCircle(cx + 2f, cy, 7f, shine);
                break;
        }
        // The notch on the left edge, so a mirrored field shows.
        c.DrawRoundRect(new SKRect(cx - 25f, cy - 3.5f, cx - 14f, cy + 3.5f), 2f, 2f, ink);
    }

    /// <summary>
    /// The band runs the full width of the cell, edge to edge, with no cap. In the 32-high cell a
    /// thin band covers y = 11 to 21 and a thick one 8 to 24; the glow adds 4 on either side.
    /// </summary>
    private static void Line(AtlasSheet sheet, string name, SKColor color, bool thin) =>
        sheet.Add(name, 64, 32, (c, w, h) =>
        {
            var half = thin ? 5f : 8f;
            var mid = h / 2;
            // A third of the line's alpha, in whole numbers: 170 gives 56.
            using var glow = ArtKit.Fill(color.WithAlpha((byte)(color.Alpha / 3)));
            c.DrawRect(new SKRect(0, mid - half - 4f, w, mid + half + 4f), glow);
            using var band = ArtKit.Fill(color);
            // The gradient spans the band alone, not the cell, so its light upper edge and dark
            // lower edge fall on the band's own edges for both widths.
            band.Shader = SKShader.CreateLinearGradient(new SKPoint(0, mid - half), new SKPoint(0, mid + half),
                [ArtKit.Lighten(color, 0.55f), color, ArtKit.Darken(color, 0.2f)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
            c.DrawRect(new SKRect(0, mid - half, w, mid + half), band);
            using var core = ArtKit.Fill(SKColors.White.WithAlpha(150));
            c.DrawRect(new SKRect(0, mid - 1.5f, w, mid + 1.5f), core);
        });

    /// <summary>
    /// The band comes in from the left edge, 16 high like the thick band in Line, and stops at the
    /// centre. The orb is drawn after it and covers its square end, which makes the rounded cap.
    /// </summary>
    private static void Tail(AtlasSheet sheet, string name, SKColor color) =>
        sheet.Add(name, Head, Head, (c, w, h) =>
        {
            var mid = h / 2;
            using var band = ArtKit.Fill(color);
            c.DrawRect(new SKRect(0, mid - 8f, w / 2, mid + 8f), band);
            ArtKit.Orb(c, w / 2, mid, 17f, color, 3f);
            using var ink = ArtKit.Fill(SKColors.White);
            c.DrawRoundRect(new SKRect((w / 2) - 3f, mid - 8f, (w / 2) + 3f, mid + 8f), 2f, 2f, ink);
        });
}
