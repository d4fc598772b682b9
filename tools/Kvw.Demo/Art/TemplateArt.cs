/*
 * Builds the "ui_common" atlas of interface sprites. Sheet is the entry point: it adds each sprite
 * by name, cell size and drawing delegate, and returns the sheet. Sprites that come in families
 * are added in loops over levels, lane counts, difficulties and grades, whose index picks the name
 * and the colour together. The private helpers draw shapes that several sprites share or that are
 * too long for a lambda, and glyphs come from IconArt. The sprite names form the contract with the
 * views, so a changed name has to change where it is looked up too.
 */
using System.Globalization;
using SkiaSharp;

namespace Kvw.Demo.Art;

/// <summary>
/// The package's template atlas "ui_common": what the built-in templates and their views name — level badges,
/// line, difficulty, effector and bonus icons, difficulty buttons and their glows, grade letters and rank
/// badges, the song card's marks, the top frame's default icons, and the menus' frames and button faces. Each is drawn at the size its template
/// shows it on a 1280 × 720 screen.
/// </summary>
public static class TemplateArt
{
    public const string AtlasName = "ui_common";

    /// <summary>
    /// Shares its index with DifficultyCaps and ArtKit.Difficulty, so the order must match in all
    /// three. The lower-case form goes into button and glow names, the capitalised one into the
    /// "icon_Lv_" names.
    /// </summary>
    private static readonly string[] Difficulties = ["easy", "normal", "hard", "expert"];
    private static readonly string[] DifficultyCaps = ["Easy", "Normal", "Hard", "Expert"];

    /// <summary>Grades from worst to best, as the pattern and result pages number them.</summary>
    public static readonly string[] Grades = ["F", "D", "C", "B", "A", "S"];

    /// <summary>
    /// One colour for each entry of Grades, at the same index: F is gray and S is gold. A grade
    /// added there needs a colour here, or the lookup goes out of range when its sprite is drawn.
    /// </summary>
    private static readonly SKColor[] GradeColors =
        [ArtKit.Gray, new(170, 110, 60), ArtKit.Green, ArtKit.Blue, ArtKit.Violet, ArtKit.Gold];

    public static AtlasSheet Sheet()
    {
        var sheet = new AtlasSheet(AtlasName);
        LevelBadges(sheet);
        for (var lanes = 2; lanes <= 4; lanes++)
        {
            // A C# for loop has one variable for all its passes, so a delegate holding it would
            // read 5 once the loop is over. The copy gives each delegate its own number.
            var n = lanes;
            sheet.Add("icon_" + n + "Lines", 90, 36, (c, w, h) => Pill(c, w, h, ArtKit.Cyan, n + " LINE", 17f));
        }
        for (var d = 0; d < 4; d++)
        {
            // Copied for the same reason: after the loop d is 4, which is past the end of the
            // arrays. Each pass adds five sprites; for 0 they are "icon_Lv_Easy", "btn_easy",
            // "btn_easy_inbox", "btn_start_easy" and "select_easy".
            var i = d;
            sheet.Add("icon_Lv_" + DifficultyCaps[i], 90, 36, (c, w, h) => Pill(c, w, h, ArtKit.Difficulty[i], DifficultyCaps[i].ToUpperInvariant(), 16f));
            sheet.Add("btn_" + Difficulties[i], 240, 110, (c, w, h) => DifficultyButton(c, w, h, ArtKit.Difficulty[i], inbox: false));
            sheet.Add("btn_" + Difficulties[i] + "_inbox", 240, 110, (c, w, h) => DifficultyButton(c, w, h, ArtKit.Difficulty[i], inbox: true));
            sheet.Add("btn_start_" + Difficulties[i], 360, 120, (c, w, h) =>
            {
                ArtKit.Plate(c, new SKRect(3, 3, w - 3, h - 3), ArtKit.Difficulty[i], 30f, 3f, SKColors.White.WithAlpha(200));
                using var play = ArtKit.Fill(SKColors.White.WithAlpha(90));
                using var tri = new SKPath();
                // A faint play mark at the right end of the button. In the 360 × 120 cell it spans
                // x = 280 to 330 and y = 30 to 90, with its point at mid height.
                tri.MoveTo(w - 80, 30);
                tri.LineTo(w - 30, h / 2);
                tri.LineTo(w - 80, h - 30);
                tri.Close();
                c.DrawPath(tri, play);
            });
            // The cell is 12 larger each way than the start button's 360 × 120, so centred on that
            // button the glow stands out by 6 all round.
            sheet.Add("select_" + Difficulties[i], 372, 132, (c, w, h) =>
            {
                // Three nested outlines at insets 3, 5 and 7 with alphas 220, 150 and 80. The
                // strokes are 4 wide and overlap, so the glow fades inwards in one piece.
                for (var k = 0; k < 3; k++)
                {
                    using var glow = ArtKit.Stroke(ArtKit.Lighten(ArtKit.Difficulty[i], 0.4f).WithAlpha((byte)(220 - (k * 70))), 4f);
                    c.DrawRoundRect(new SKRect(3 + (k * 2), 3 + (k * 2), w - 3 - (k * 2), h - 3 - (k * 2)), 34f, 34f, glow);
                }
            });
        }
        Effectors(sheet);
        // The two bonus pills and the empty outline after them have the same cell size, so one can
        // stand in another's place without a change of layout.
        sheet.Add("icon_AllCombo", 150, 34, (c, w, h) => Pill(c, w, h, ArtKit.Cyan, "ALL COMBO", 17f));
        sheet.Add("icon_PerfectPlay", 150, 34, (c, w, h) => Pill(c, w, h, ArtKit.Gold, "PERFECT", 17f));
        sheet.Add("icon_none", 150, 34, (c, w, h) =>
        {
            using var edge = ArtKit.Stroke(ArtKit.Gray.WithAlpha(120), 2f);
            c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), h / 2 - 2, h / 2 - 2, edge);
        });
        sheet.Add(Kvw.CommonUi.BuiltinAtlas.Star, 24, 24, (c, w, h) =>
        {
            // In the 24-texel cell the outer radius is 11 and the inner 4.8, with the centre one
            // texel below the middle.
            using var star = ArtKit.Star(w / 2, (h / 2) + 1, (w / 2) - 1, w / 5f);
            using var p = ArtKit.Fill(SKColors.White);
            c.DrawPath(star, p);
        });
        sheet.Add(Kvw.CommonUi.BuiltinAtlas.PageDot, 16, 16, (c, w, h) =>
        {
            using var p = ArtKit.Fill(SKColors.White);
            c.DrawCircle(w / 2, h / 2, (w / 2) - 1, p);
        });
        for (var g = 0; g < Grades.Length; g++)
        {
            // A copy for each pass again, since the delegates read both Grades and GradeColors by
            // it. Each grade gets a round letter, "img_rank_", and a small pill, "rank_".
            var i = g;
            sheet.Add("img_rank_" + Grades[i], 50, 50, (c, w, h) => GradeLetter(c, w, h, GradeColors[i], Grades[i], 40f));
            sheet.Add("rank_" + Grades[i], 40, 26, (c, w, h) => Pill(c, w, h, GradeColors[i], Grades[i], 18f));
        }
        sheet.Add(Kvw.Menus.PlaySongSlotView.NewSprite, 50, 22, (c, w, h) => Pill(c, w, h, ArtKit.Red, "NEW", 13f));
        sheet.Add(Kvw.CommonUi.BuiltinAtlas.FreeMark, 50, 22, (c, w, h) => Pill(c, w, h, ArtKit.Green, "FREE", 12f));
        sheet.Add(Kvw.CommonUi.BuiltinAtlas.AdMark, 50, 22, (c, w, h) => Pill(c, w, h, ArtKit.Gold, "AD", 13f));
        sheet.Add(Kvw.CommonUi.BuiltinAtlas.FourLinesMark, 30, 30, (c, w, h) =>
        {
            ArtKit.Plate(c, new SKRect(1, 1, w - 1, h - 1), ArtKit.Magenta, 7f, 1.5f);
            // The box is 22 texels wide, so the glyph is scaled by 0.22: its four bars come out
            // 2.2 high and about 3.5 apart.
            IconArt.Draw(c, new SKRect(4, 4, w - 4, h - 4), IconArt.Glyph.Lanes4, SKColors.White);
        });
        sheet.Add(Kvw.CommonUi.BuiltinAtlas.CoverFrame, 300, 300, CoverFrame);
        sheet.Add(Kvw.CommonUi.BuiltinAtlas.PauseButton, 70, 70, (c, w, h) =>
        {
            ArtKit.Orb(c, w / 2, h / 2, (w / 2) - 2, ArtKit.Blue, 3f);
            using var bar = ArtKit.Fill(SKColors.White);
            // In the 70-texel cell the bars cover x = 23 to 31 and 39 to 47, each 8 wide with a
            // gap of 8 between them.
            c.DrawRoundRect(new SKRect((w / 2) - 12, 20, (w / 2) - 4, h - 20), 2f, 2f, bar);
            c.DrawRoundRect(new SKRect((w / 2) + 4, 20, (w / 2) + 12, h - 20), 2f, 2f, bar);
        });
        sheet.Add(Kvw.CommonUi.BuiltinAtlas.FeverButton, 110, 60, (c, w, h) =>
        {
            // The plate is 56 high and its corner radius 28, so the ends are full half circles.
            ArtKit.Plate(c, new SKRect(2, 2, w - 2, h - 2), ArtKit.Orange, (h / 2) - 2, 3f, ArtKit.Gold);
            // A 48-texel square at the left end holds the flame. The flame is a single path, so
            // the translucent ink stays even.
            IconArt.Draw(c, new SKRect(4, 6, 52, h - 6), IconArt.Glyph.Flame, SKColors.White.WithAlpha(90));
        });
        // The two extra numbers are the borders of a sliced sprite, which keep their size when the
        // face is stretched. They must cover the rounded corner: here inset 3 plus radius 22 makes
        // 25, within 30. The gold face has 2 plus 16, within 22.
        sheet.Add(Kvw.CommonUi.BuiltinAtlas.ButtonFace, 240, 90, 30, 30, (c, w, h) => ArtKit.Plate(c, new SKRect(3, 3, w - 3, h - 3), ArtKit.PanelLight, 22f, 3f, ArtKit.Rim));
        sheet.Add(Kvw.CommonUi.BuiltinAtlas.Glow, 128, 64, (c, w, h) =>
        {
            // Opaque white in the middle fading out to the edges, so the tint's alpha sets how strong it shows.
            using var p = ArtKit.Fill(SKColors.White);
            // Blurs the shape's edge, so the rectangle below is inset by 14 to give the blur room
            // to fade before the cell ends.
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8f);
            c.DrawRoundRect(new SKRect(14, 14, w - 14, h - 14), 16f, 16f, p);
        });
        sheet.Add(Kvw.CommonUi.BuiltinAtlas.OffButtonFace, 240, 90, 30, 30, (c, w, h) => ArtKit.Plate(c, new SKRect(3, 3, w - 3, h - 3), ArtKit.Darken(ArtKit.Gray, 0.45f), 22f, 2f, ArtKit.Gray));
        sheet.Add(Kvw.CommonUi.BuiltinAtlas.GreenButtonFace, 240, 90, 30, 30, (c, w, h) => ArtKit.Plate(c, new SKRect(3, 3, w - 3, h - 3), ArtKit.Darken(ArtKit.Green, 0.3f), 22f, 3f, ArtKit.Lighten(ArtKit.Green, 0.5f)));
        sheet.Add(Kvw.CommonUi.BuiltinAtlas.GoldButtonFace, 150, 56, 22, 22, (c, w, h) => ArtKit.Plate(c, new SKRect(2, 2, w - 2, h - 2), ArtKit.Darken(ArtKit.Gold, 0.15f), 16f, 2.5f));
        sheet.Add(Kvw.CommonUi.BuiltinAtlas.DownloadIcon, 34, 30, (c, w, h) =>
        {
            ArtKit.Plate(c, new SKRect(1, 1, w - 1, h - 1), ArtKit.Blue, 7f, 1.5f);
            using var arrow = ArtKit.Stroke(SKColors.White, 3.5f);
            c.DrawLine(w / 2, 6, w / 2, h - 10, arrow);
            c.DrawLine((w / 2) - 7, h - 16, w / 2, h - 9, arrow);
            c.DrawLine((w / 2) + 7, h - 16, w / 2, h - 9, arrow);
        });
        sheet.Add(Kvw.CommonUi.BuiltinAtlas.CheckBox, 34, 34, (c, w, h) =>
        {
            ArtKit.Plate(c, new SKRect(1, 1, w - 1, h - 1), new SKColor(235, 240, 250), 7f, 2f, ArtKit.Gray);
        });
        // Drawn without a box: the tick is its own, smaller sprite beside the check box's, so a
        // view can show or hide it separately.
        sheet.Add(Kvw.CommonUi.BuiltinAtlas.CheckMark, 22, 22, (c, w, h) =>
        {
            using var tick = ArtKit.Stroke(ArtKit.Green, 4.5f);
            c.DrawLine(4, 11, 9, 17, tick);
            c.DrawLine(9, 17, 18, 5, tick);
        });
        FrameArt.Add(sheet);
        // The top frame's icons while nothing of their kind is equipped, and its default skin.
        sheet.Add(Kvw.CommonUi.TopFrameView.defaultCharacterSpriteName, 60, 60, (c, w, h) => IconArt.Plated(c, w, h, ArtKit.Gray, IconArt.Glyph.Person));
        sheet.Add(Kvw.CommonUi.TopFrameView.defaultAddOnSpriteName, 60, 60, (c, w, h) => IconArt.Plated(c, w, h, ArtKit.Gray, IconArt.Glyph.Bolt));
        sheet.Add(Kvw.CommonUi.TopFrameView.defaultNoteSpriteName, 60, 60, (c, w, h) => IconArt.Plated(c, w, h, ArtKit.Blue, IconArt.Glyph.Note));
        sheet.Add(Kvw.CommonUi.TopFrameView.defaultSkinSpriteName, 60, 60, (c, w, h) => IconArt.Plated(c, w, h, ArtKit.Gray, IconArt.Glyph.Frame));
        // The top bar's coins, as the shop's currency items look, and the rank change's arrow, white for the bar to tint.
        sheet.Add(Kvw.CommonUi.BuiltinAtlas.VexCoin, 36, 36, (c, w, h) => IconArt.Plated(c, w, h, ArtKit.Gold, IconArt.Glyph.Vex));
        sheet.Add(Kvw.CommonUi.BuiltinAtlas.OrbCoin, 36, 36, (c, w, h) => IconArt.Plated(c, w, h, ArtKit.Blue, IconArt.Glyph.Orb));
        sheet.Add(Kvw.CommonUi.BuiltinAtlas.RankArrow, 18, 18, (c, w, h) =>
        {
            // A triangle of radius 8 reaches 8 from its centre to a corner but only 4 to the
            // opposite side. With the centre 2 low, at y = 11, an upright one spans 3 to 15 and so
            // sits in the middle of the 18-texel cell.
            using var arrow = ArtKit.Polygon(w / 2, (h / 2) + 2, (w / 2) - 1, 3);
            using var p = ArtKit.Fill(SKColors.White);
            c.DrawPath(arrow, p);
        });
        return sheet;
    }

    /// <summary>The level badge of each band of ten levels: a hexagon whose colour warms as the level grows.</summary>
    private static void LevelBadges(AtlasSheet sheet)
    {
        // The lowest band is named after level 1, not 0; the rest go by tens, and 100 is a band of
        // its own.
        int[] steps = [1, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100];
        for (var i = 0; i < steps.Length; i++)
        {
            // Goes by the position in the list, not by the level: the first badge is pure blue,
            // level 50 at index 5 is an even mix, and level 100 is pure gold.
            var color = ArtKit.Mix(ArtKit.Blue, ArtKit.Gold, i / (float)(steps.Length - 1));
            var crown = steps[i] == 100;
            // Pads the number to three digits, as in "icon_level001", "icon_level010" and
            // "icon_level100". Code that looks a badge up has to build the name the same way.
            sheet.Add("icon_level" + steps[i].ToString("000", CultureInfo.InvariantCulture), 56, 56, (c, w, h) =>
            {
                using var hex = ArtKit.Polygon(w / 2, h / 2, (w / 2) - 2, 6);
                using var fill = ArtKit.Fill(ArtKit.Darken(color, 0.2f));
                // The gradient runs down the whole cell, light at the top and dark at the bottom.
                // Without positions the two colours sit at its ends.
                fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [ArtKit.Lighten(color, 0.3f), ArtKit.Darken(color, 0.35f)], SKShaderTileMode.Clamp);
                c.DrawPath(hex, fill);
                using var rim = ArtKit.Stroke(ArtKit.Lighten(color, 0.6f), 2.5f);
                c.DrawPath(hex, rim);
                if (crown)
                {
                    // Only the level 100 badge gets this second outline, a gold hexagon of radius
                    // 20 inside the one of radius 26.
                    using var band = ArtKit.Stroke(ArtKit.Gold, 3f);
                    using var inner = ArtKit.Polygon(w / 2, h / 2, (w / 2) - 8, 6);
                    c.DrawPath(inner, band);
                }
            });
        }
    }

    /// <summary>
    /// Driven by a table of sprite name, plate colour, glyph and caption. Variants of one effect
    /// share colour and glyph and differ in the caption alone. An empty caption also changes the
    /// layout, so it must be an empty string and not null, whose Length would throw.
    /// </summary>
    private static void Effectors(AtlasSheet sheet)
    {
        (string Name, SKColor Color, IconArt.Glyph Glyph, string Mark)[] icons =
        [
            ("icon_eff_off", ArtKit.Gray, IconArt.Glyph.Off, ""),
            ("icon_eff_fadein", ArtKit.Violet, IconArt.Glyph.Eye, "IN"),
            ("icon_eff_fadein2", ArtKit.Violet, IconArt.Glyph.Eye, "IN 2"),
            ("icon_eff_fadeout", ArtKit.Magenta, IconArt.Glyph.Eye, "OUT"),
            ("icon_eff_fadeout2", ArtKit.Magenta, IconArt.Glyph.Eye, "OUT 2"),
            ("icon_eff_direction1", ArtKit.Cyan, IconArt.Glyph.Arrow, "1"),
            ("icon_eff_direction2", ArtKit.Cyan, IconArt.Glyph.Arrow, "2"),
            ("icon_eff_direction3", ArtKit.Cyan, IconArt.Glyph.Arrow, "3"),
            ("icon_eff_blink", ArtKit.Orange, IconArt.Glyph.Blink, ""),
            ("icon_eff_blink2", ArtKit.Orange, IconArt.Glyph.Blink, "2"),
            ("icon_eff_blind", ArtKit.Red, IconArt.Glyph.Eye, "X"),
        ];
        foreach (var (name, color, glyph, mark) in icons)
        {
            sheet.Add(name, 100, 100, (c, w, h) =>
            {
                ArtKit.Plate(c, new SKRect(3, 3, w - 3, h - 3), color, 20f, 2.5f);
                // With a caption the glyph moves up and shrinks to make room: its box is 72 × 68,
                // centred at y = 40, a scale of 0.68. Without one it is 72 square, centred at y =
                // 50, a scale of 0.72.
                IconArt.Draw(c, new SKRect(14, mark.Length > 0 ? 6 : 14, w - 14, mark.Length > 0 ? h - 26 : h - 14), glyph, SKColors.White);
                if (mark.Length > 0)
                    ArtKit.Text(c, mark, w / 2, h - 20, 20f, ArtKit.Ink, 4f);
            });
        }
    }

    // A record sleeve: a dark plate with a gold rim, grooves of a disc showing at its edge, and a hole for the
    // cover (260 of the 300 texels) where the plate is left open.
    private static void CoverFrame(SKCanvas c, float w, float h)
    {
        // The order of the layers matters: the plate first, the grooves on it, then the dark panel
        // that dims the grooves in the middle and leaves them clear near the edge, and the rim
        // last.
        ArtKit.Plate(c, new SKRect(2, 2, w - 2, h - 2), new SKColor(28, 34, 58), 16f, 3f, ArtKit.Gold);
        using var groove = ArtKit.Stroke(SKColors.White.WithAlpha(28), 1.5f);
        // The circles go on past the half width of 150, because the corners lie farther out: with
        // w = 300 the limit is 210 and the last radius 208, so the grooves reach into the corners.
        for (var r = 40f; r < w * 0.7f; r += 7f)
            c.DrawCircle(w / 2, h / 2, r, groove);
        using var shadow = ArtKit.Fill(SKColors.Black.WithAlpha(150));
        c.DrawRoundRect(new SKRect(16, 18, w - 16, h - 12), 6f, 6f, shadow);
        using var rim = ArtKit.Stroke(ArtKit.Lighten(ArtKit.Gold, 0.3f), 2f);
        // The stroke is 2 wide and centred on 19, so its inner edge is at 20. In the 300-texel
        // cell that leaves 20 to 280, exactly the 260 texels of the cover.
        c.DrawRect(new SKRect(19, 19, w - 19, h - 19), rim);
    }

    /// <summary>
    /// The radius is half the plate's height, so the ends are round at any cell size: a 36-high
    /// cell has a plate of 34 and a radius of 17. The text is not measured here, so the caller has
    /// to pass a size at which it fits.
    /// </summary>
    private static void Pill(SKCanvas c, float w, float h, SKColor color, string text, float size)
    {
        ArtKit.Plate(c, new SKRect(1, 1, w - 1, h - 1), color, (h / 2) - 1, 1.5f);
        ArtKit.Text(c, text, w / 2, h / 2, size, ArtKit.Ink, 3f);
    }

    private static void DifficultyButton(SKCanvas c, float w, float h, SKColor color, bool inbox)
    {
        // The inbox variant is darker here and has a fainter band below, so the record written on
        // it stands out. The panel starts at y = 44, under the band that ends at 34.
        ArtKit.Plate(c, new SKRect(3, 3, w - 3, h - 3), ArtKit.Darken(color, inbox ? 0.45f : 0.2f), 22f, 3f, ArtKit.Lighten(color, 0.4f));
        // The casts make the conditional a byte, the type WithAlpha takes; two plain numbers would
        // make it an int.
        using var band = ArtKit.Fill(color.WithAlpha(inbox ? (byte)120 : (byte)200));
        c.DrawRoundRect(new SKRect(10, 10, w - 10, 34), 10f, 10f, band);
        if (inbox)
        {
            // The record's box, where the grade and accuracy sit.
            using var box = ArtKit.Fill(ArtKit.Shade);
            c.DrawRoundRect(new SKRect(16, 44, w - 16, h - 12), 12f, 12f, box);
        }
    }

    /// <summary>
    /// The ring is centred one texel inside the disc's edge and covers it: for a 50-texel cell the
    /// disc's radius is 23 and the ring spans 20.5 to 23.5. The three shades come from one colour,
    /// darkened for the disc and lightened for the letter, which keeps the letter legible in every
    /// grade's colour.
    /// </summary>
    private static void GradeLetter(SKCanvas c, float w, float h, SKColor color, string letter, float size)
    {
        using var disc = ArtKit.Fill(ArtKit.Darken(color, 0.45f));
        c.DrawCircle(w / 2, h / 2, (w / 2) - 2, disc);
        using var ring = ArtKit.Stroke(color, 3f);
        c.DrawCircle(w / 2, h / 2, (w / 2) - 3, ring);
        ArtKit.Text(c, letter, w / 2, (h / 2) + 1, size, ArtKit.Lighten(color, 0.5f), 4f);
    }
}
