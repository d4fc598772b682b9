/*
 * Draws the demo's icons as vector shapes on a canvas the caller supplies. Plated fits a square
 * plate into the cell and hands its rectangle to Draw; Draw can also be called directly, to put a
 * bare glyph on art of the caller's own. Draw maps a 100-unit square onto the rectangle, so the
 * coordinates in its switch are in those units, with y growing downwards. No state is kept between
 * calls: paints and paths are created and disposed inside each one, and the canvas transform is
 * put back at the end.
 */
using SkiaSharp;

namespace Kvw.Demo.Art;

/// <summary>
/// Icons: a rounded plate in the colour of what the icon stands for, and a white glyph of its kind on it.
/// Glyphs are drawn on a 100-unit square and scaled to the cell.
/// </summary>
public static class IconArt
{
    /// <summary>
    /// Each value is matched by name in the switch in Draw, which has no default: a value added
    /// here without a case there compiles and draws nothing. Lanes2, Lanes3 and Lanes4 share one
    /// case.
    /// </summary>
    public enum Glyph
    {
        Note,
        Music,
        Person,
        Bolt,
        Frame,
        Flame,
        Heart,
        Shield,
        Orb,
        Vex,
        Ticket,
        Box,
        Star,
        Calendar,
        Play,
        Friends,
        Dots,
        Trophy,
        Lanes2,
        Lanes3,
        Lanes4,
        Crown,
        Check,
        Eye,
        Arrow,
        Blink,
        Off,
    }

    /// <summary>A plated icon filling the cell.</summary>
    public static void Plated(SKCanvas c, float w, float h, SKColor color, Glyph glyph)
    {
        // The shorter side sets the size, so the plate stays square and centred in an oblong cell:
        // 120 × 60 gives a 60-unit square starting at x = 30, before the inset.
        var s = Math.Min(w, h);
        // Insets the square by 2 on each side, which leaves the rim room inside the cell. A 96 ×
        // 96 cell gives 2 to 94 both ways.
        var r = new SKRect((w - s) / 2 + 2, (h - s) / 2 + 2, ((w + s) / 2) - 2, ((h + s) / 2) - 2);
        // The corner radius and rim follow the cell size, but the rim never gets thinner than 1.5:
        // a 96 cell gives 2.4, while a 36 cell would give 0.9 and is raised to 1.5.
        ArtKit.Plate(c, r, color, s * 0.2f, Math.Max(1.5f, s / 40f), ArtKit.Lighten(color, 0.6f));
        Draw(c, r, glyph, SKColors.White);
    }

    /// <summary>The glyph alone, inside the rectangle.</summary>
    public static void Draw(SKCanvas c, SKRect box, Glyph glyph, SKColor ink)
    {
        // Pairs with the Restore at the end. The transform below must not leak into what the
        // caller draws next, so a case has to leave by break, not by return.
        c.Save();
        var s = Math.Min(box.Width, box.Height) / 100f;
        // Puts the glyph's centre (50, 50) on the middle of the box, whatever the box's shape. For
        // a box from 2 to 94, s is 0.92 and the shift is 48 - 46 = 2. Translating before scaling
        // keeps this shift in the caller's units.
        c.Translate(box.MidX - (50 * s), box.MidY - (50 * s));
        c.Scale(s);
        // A translucent ink blends twice where two shapes of one glyph overlap, so glyphs made of
        // a single path, such as Flame, suit it best.
        using var fill = ArtKit.Fill(ink);
        // Stroke widths are in glyph units too and shrink with the scale: 9 becomes 8.28 at 0.92.
        // Cases that need another weight make their own stroke.
        using var line = ArtKit.Stroke(ink, 9f);
        switch (glyph)
        {
            case Glyph.Note:
                using (var ring = ArtKit.Stroke(ink, 8f))
                    c.DrawCircle(50, 50, 28, ring);
                // The ring's stroke covers radii 24 to 32, so a gap of 11 units stays open around
                // this disc.
                c.DrawCircle(50, 50, 13, fill);
                break;
            case Glyph.Music:
                c.DrawOval(new SKRect(22, 60, 48, 80), fill);
                // The stem overlaps the note head from x = 41 to 48, so the two join without a
                // seam.
                c.DrawRect(new SKRect(41, 20, 49, 70), fill);
                using (var flag = new SKPath())
                {
                    flag.MoveTo(45, 20);
                    flag.CubicTo(60, 22, 78, 30, 74, 50);
                    flag.CubicTo(70, 40, 58, 36, 49, 36);
                    flag.Close();
                    c.DrawPath(flag, fill);
                }
                break;
            case Glyph.Person:
                c.DrawCircle(50, 34, 15, fill);
                // The head ends at y = 49, which leaves a gap of 5 above the shoulders.
                c.DrawRoundRect(new SKRect(24, 54, 76, 82), 18, 18, fill);
                break;
            case Glyph.Bolt:
                using (var bolt = new SKPath())
                {
                    bolt.MoveTo(56, 14);
                    bolt.LineTo(28, 56);
                    bolt.LineTo(48, 56);
                    bolt.LineTo(42, 86);
                    bolt.LineTo(72, 42);
                    bolt.LineTo(52, 42);
                    bolt.Close();
                    c.DrawPath(bolt, fill);
                }
                break;
            case Glyph.Frame:
                using (var frame = ArtKit.Stroke(ink, 7f))
                    c.DrawRoundRect(new SKRect(18, 30, 82, 70), 8, 8, frame);
                c.DrawRect(new SKRect(28, 44, 60, 56), fill);
                break;
            case Glyph.Flame:
                // The outline runs from the tip down the right side, round the base and up to a
                // lower tongue at (40, 34), dips to (52, 52) and returns to the tip. The dip is
                // what parts the two tongues.
                using (var flame = new SKPath())
                {
                    flame.MoveTo(50, 14);
                    flame.CubicTo(70, 36, 80, 50, 74, 66);
                    flame.CubicTo(68, 84, 32, 84, 26, 66);
                    flame.CubicTo(22, 52, 34, 44, 40, 34);
                    flame.CubicTo(42, 46, 48, 50, 52, 52);
                    flame.CubicTo(56, 40, 54, 26, 50, 14);
                    flame.Close();
                    c.DrawPath(flame, fill);
                }
                break;
            case Glyph.Heart:
                // The two halves mirror each other about x = 50: a point at x on the left has its
                // twin at 100 - x. Move points in pairs, or the heart turns lopsided.
                using (var heart = new SKPath())
                {
                    heart.MoveTo(50, 82);
                    heart.CubicTo(10, 56, 16, 22, 38, 22);
                    heart.CubicTo(46, 22, 50, 30, 50, 34);
                    heart.CubicTo(50, 30, 54, 22, 62, 22);
                    heart.CubicTo(84, 22, 90, 56, 50, 82);
                    heart.Close();
                    c.DrawPath(heart, fill);
                }
                break;
            case Glyph.Shield:
                // The right and left edges mirror each other about x = 50, with Close drawing the
                // last sloping edge back to the top.
                using (var shield = new SKPath())
                {
                    shield.MoveTo(50, 14);
                    shield.LineTo(80, 26);
                    shield.CubicTo(80, 58, 68, 76, 50, 86);
                    shield.CubicTo(32, 76, 20, 58, 20, 26);
                    shield.Close();
                    c.DrawPath(shield, fill);
                }
                break;
            case Glyph.Orb:
                c.DrawCircle(50, 50, 30, fill);
                // The highlight has a fixed blue and ignores the ink, so it shows on a white orb
                // and keeps its colour whatever ink is passed.
                using (var shine = ArtKit.Fill(new SKColor(120, 170, 255)))
                    c.DrawCircle(42, 42, 10, shine);
                break;
            case Glyph.Vex:
                using (var gem = ArtKit.Polygon(50, 50, 32, 6))
                    c.DrawPath(gem, fill);
                // The inner hexagon is a fixed amber, not the ink, and is drawn second so that it
                // lies on the larger one.
                using (var cut = ArtKit.Fill(new SKColor(250, 196, 60)))
                using (var inner = ArtKit.Polygon(50, 50, 14, 6))
                    c.DrawPath(inner, cut);
                break;
            case Glyph.Ticket:
                c.DrawRoundRect(new SKRect(16, 30, 84, 70), 6, 6, fill);
                // The holes are translucent black laid on top, not cut out. They are centred on
                // the ticket's side edges, so half of each circle falls on the ticket and half on
                // whatever is behind it.
                using (var holes = ArtKit.Fill(SKColors.Black.WithAlpha(120)))
                {
                    c.DrawCircle(16, 50, 8, holes);
                    c.DrawCircle(84, 50, 8, holes);
                }
                break;
            case Glyph.Box:
                c.DrawRect(new SKRect(22, 40, 78, 80), fill);
                // The lid is 4 units wider than the body on each side and overlaps it by 2, from y
                // = 40 to 42, which closes the joint.
                c.DrawRect(new SKRect(18, 30, 82, 42), fill);
                using (var ribbon = ArtKit.Fill(SKColors.Black.WithAlpha(90)))
                    c.DrawRect(new SKRect(46, 30, 54, 80), ribbon);
                break;
            case Glyph.Star:
                using (var star = ArtKit.Star(50, 52, 36, 15))
                    c.DrawPath(star, fill);
                break;
            case Glyph.Calendar:
                using (var frame = ArtKit.Stroke(ink, 7f))
                    c.DrawRoundRect(new SKRect(20, 24, 80, 80), 8, 8, frame);
                c.DrawRect(new SKRect(20, 24, 80, 40), fill);
                // Three day squares, 8 wide and 15 apart: 30 to 38, 45 to 53 and 60 to 68.
                for (var i = 0; i < 3; i++)
                    c.DrawRect(new SKRect(30 + (i * 15), 50, 38 + (i * 15), 58), fill);
                break;
            case Glyph.Play:
                using (var tri = new SKPath())
                {
                    // The corners' x values average 48.7, so the triangle's weight sits near the
                    // centre although it reaches from 34 to 78.
                    tri.MoveTo(34, 22);
                    tri.LineTo(78, 50);
                    tri.LineTo(34, 78);
                    tri.Close();
                    c.DrawPath(tri, fill);
                }
                break;
            case Glyph.Friends:
                c.DrawCircle(36, 38, 12, fill);
                c.DrawCircle(64, 38, 12, fill);
                c.DrawRoundRect(new SKRect(16, 56, 56, 80), 12, 12, fill);
                c.DrawRoundRect(new SKRect(44, 56, 84, 80), 12, 12, fill);
                break;
            case Glyph.Dots:
                for (var i = 0; i < 3; i++)
                    c.DrawCircle(26 + (i * 24), 50, 9, fill);
                break;
            case Glyph.Trophy:
                c.DrawRoundRect(new SKRect(30, 18, 70, 52), 6, 18, fill);
                c.DrawRect(new SKRect(45, 50, 55, 70), fill);
                c.DrawRoundRect(new SKRect(32, 70, 68, 82), 3, 3, fill);
                using (var handles = ArtKit.Stroke(ink, 6f))
                {
                    // Skia measures angles clockwise from the right, in degrees: 90 with a sweep
                    // of 180 is the left half of the oval, and 270 with the same sweep the right
                    // half. Passing false leaves out the lines to the oval's centre.
                    c.DrawArc(new SKRect(16, 22, 40, 44), 90, 180, false, handles);
                    c.DrawArc(new SKRect(60, 22, 84, 44), 270, 180, false, handles);
                }
                break;
            case Glyph.Lanes2:
            case Glyph.Lanes3:
            case Glyph.Lanes4:
                var lanes = glyph == Glyph.Lanes2 ? 2 : glyph == Glyph.Lanes3 ? 3 : 4;
                for (var i = 0; i < lanes; i++)
                {
                    // Spreads the bars evenly about y = 50, with 64 units shared among them. Two
                    // bars lie at 34 and 66, three at about 28.7, 50 and 71.3, four at 26, 42, 58
                    // and 74. The division by 2f keeps the half step that an even count needs.
                    var y = 50 + ((i - ((lanes - 1) / 2f)) * (64f / lanes));
                    c.DrawRoundRect(new SKRect(16, y - 5, 84, y + 5), 5, 5, fill);
                }
                break;
            case Glyph.Crown:
                using (var crown = new SKPath())
                {
                    crown.MoveTo(18, 74);
                    crown.LineTo(14, 32);
                    crown.LineTo(34, 50);
                    crown.LineTo(50, 24);
                    crown.LineTo(66, 50);
                    crown.LineTo(86, 32);
                    crown.LineTo(82, 74);
                    crown.Close();
                    c.DrawPath(crown, fill);
                }
                break;
            case Glyph.Check:
                using (var tick = ArtKit.Stroke(ink, 12f))
                {
                    c.DrawLine(24, 52, 42, 70, tick);
                    c.DrawLine(42, 70, 76, 30, tick);
                }
                break;
            case Glyph.Eye:
                using (var eye = new SKPath())
                {
                    eye.MoveTo(12, 50);
                    // A quadratic curve goes only halfway to its control point: the lids pass
                    // through y = 31 and y = 69, not 12 and 88. That leaves 38 units for the
                    // pupil, which is 24 across.
                    eye.QuadTo(50, 12, 88, 50);
                    eye.QuadTo(50, 88, 12, 50);
                    eye.Close();
                    c.DrawPath(eye, fill);
                }
                using (var pupil = ArtKit.Fill(SKColors.Black.WithAlpha(160)))
                    c.DrawCircle(50, 50, 12, pupil);
                break;
            case Glyph.Arrow:
                c.DrawLine(20, 50, 74, 50, line);
                c.DrawLine(56, 32, 76, 50, line);
                c.DrawLine(56, 68, 76, 50, line);
                break;
            case Glyph.Blink:
                c.DrawCircle(50, 50, 12, fill);
                for (var i = 0; i < 8; i++)
                {
                    // Eight rays, 45 degrees apart, each from radius 22 to 34, clear of the core
                    // of radius 12. For i = 1 the ray goes from about (65.6, 65.6) to (74, 74).
                    var a = Math.PI * i / 4;
                    c.DrawLine(50 + (float)(22 * Math.Cos(a)), 50 + (float)(22 * Math.Sin(a)), 50 + (float)(34 * Math.Cos(a)), 50 + (float)(34 * Math.Sin(a)), line);
                }
                break;
            case Glyph.Off:
                using (var ring = ArtKit.Stroke(ink, 8f))
                    c.DrawCircle(50, 50, 28, ring);
                // Each end is about 28.3 from the centre, so the slash just meets the ring of
                // radius 28.
                c.DrawLine(30, 70, 70, 30, line);
                break;
        }
        c.Restore();
    }
}
