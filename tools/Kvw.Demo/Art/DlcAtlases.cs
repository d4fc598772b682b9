using System.Globalization;
using SkiaSharp;

namespace Kvw.Demo.Art;

/// <summary>
/// The downloadable atlases, written as bundles "&lt;name&gt;.marl3d": the older toolkit's ("d_…", kind
/// "Lumo2UIAtlas") and the newer one's ("d3_…", kind "WidgetAtlas"). The package holds the ones its test mode
/// registers; the patch delivers all of them, and the patch driver registers each by its file name.
/// </summary>
public static class DlcAtlases
{
    public const string Extension = ".marl3d";
    public const string OlderShader = "Lumo2Unlit/Transparent Colored";

    /// <summary>Every downloadable atlas, by name, as bundle bytes.</summary>
    public static IEnumerable<(string Name, byte[] Bundle)> All()
    {
        yield return Bundle(NoteSkinArt.Sheet());
        yield return Bundle(ItemCatalogue.Icons("d_i0"));
        yield return Bundle(ItemCatalogue.Icons("d3_i0"));
        yield return Bundle(StatusBarSkinArt.Sheet());
        yield return Bundle(Quests());
        yield return Bundle(Achievements());
        yield return Bundle(ShopIcons());
    }

    /// <summary>The atlases the package ships, for the start-up's test mode.</summary>
    public static readonly string[] Packaged = [NoteSkinArt.AtlasName, "d_i0"];

    public static (string Name, byte[] Bundle) Bundle(AtlasSheet sheet)
    {
        var (png, sprites) = sheet.Build();
        var kind = sheet.Name.StartsWith("d3_", StringComparison.Ordinal) ? "WidgetAtlas" : "Lumo2UIAtlas";
        return (sheet.Name, AtlasBundleWriter.Atlas(sheet.Name, png, OlderShader, sprites, kind));
    }

    /// <summary>Quest cards: the category icons (a level quest's followed by its level) and the type marks.</summary>
    public static AtlasSheet Quests()
    {
        var sheet = new AtlasSheet("d3_q0")
            .Add("q0_c_week", 110, 110, (c, w, h) => IconArt.Plated(c, w, h, ArtKit.Blue, IconArt.Glyph.Calendar))
            .Add("q0_c_game", 110, 110, (c, w, h) => IconArt.Plated(c, w, h, ArtKit.Cyan, IconArt.Glyph.Play))
            .Add("q0_t_play", 70, 70, (c, w, h) => IconArt.Plated(c, w, h, ArtKit.Green, IconArt.Glyph.Note))
            .Add("q0_t_friend", 70, 70, (c, w, h) => IconArt.Plated(c, w, h, ArtKit.Violet, IconArt.Glyph.Friends))
            .Add("q0_t_etc", 70, 70, (c, w, h) => IconArt.Plated(c, w, h, ArtKit.Gray, IconArt.Glyph.Dots));
        for (var level = 1; level <= QuestLevels; level++)
        {
            var text = level.ToString(CultureInfo.InvariantCulture);
            sheet.Add("q0_c_lv" + text, 110, 110, (c, w, h) =>
            {
                ArtKit.Plate(c, new SKRect(2, 2, w - 2, h - 2), ArtKit.Gold, 22f, 2.5f);
                ArtKit.Text(c, "Lv", w / 2, h * 0.3f, 26f, ArtKit.Ink, 4f);
                ArtKit.Text(c, text, w / 2, h * 0.64f, 44f, ArtKit.Ink, 5f);
            });
        }
        return sheet;
    }

    /// <summary>The level quests drawn: one to this level.</summary>
    public const int QuestLevels = 30;

    /// <summary>Achievement frames in the ten tier colours, the title badges of the ten point steps, and the achievement images.</summary>
    public static AtlasSheet Achievements()
    {
        var sheet = new AtlasSheet("d3_a0");
        foreach (var (name, color) in Tiers)
        {
            sheet.Add(name, 116, 116, (c, w, h) =>
            {
                using var ring = ArtKit.Stroke(color, 8f);
                c.DrawRoundRect(new SKRect(5, 5, w - 5, h - 5), 20, 20, ring);
                using var rim = ArtKit.Stroke(ArtKit.Lighten(color, 0.5f), 2f);
                c.DrawRoundRect(new SKRect(9, 9, w - 9, h - 9), 16, 16, rim);
            });
        }
        for (var step = 1; step <= 10; step++)
        {
            var color = Tiers[step - 1].Color;
            var text = step.ToString(CultureInfo.InvariantCulture);
            foreach (var prefix in new[] { "a0_t", "a0_p_t" })
                sheet.Add(prefix + text, 220, 220, (c, w, h) => TitleBadge(c, w, h, color, text));
        }
        sheet.Add("a0_g_pt_2line", 100, 100, (c, w, h) => IconArt.Plated(c, w, h, ArtKit.Cyan, IconArt.Glyph.Lanes2));
        sheet.Add("a0_g_pt_3line", 100, 100, (c, w, h) => IconArt.Plated(c, w, h, ArtKit.Blue, IconArt.Glyph.Lanes3));
        sheet.Add("a0_g_pt_4line", 100, 100, (c, w, h) => IconArt.Plated(c, w, h, ArtKit.Violet, IconArt.Glyph.Lanes4));
        sheet.Add("a0_g_trophy", 100, 100, (c, w, h) => IconArt.Plated(c, w, h, ArtKit.Gold, IconArt.Glyph.Trophy));
        return sheet;
    }

    /// <summary>The frame of each achievement tier, one to ten.</summary>
    public static readonly (string Name, SKColor Color)[] Tiers =
    [
        ("a0_f_gray", ArtKit.Gray), ("a0_f_yellow", new SKColor(250, 220, 70)), ("a0_f_green", ArtKit.Green),
        ("a0_f_purple", ArtKit.Violet), ("a0_f_blue", ArtKit.Blue), ("a0_f_brown", new SKColor(170, 110, 60)), ("a0_f_red", ArtKit.Red),
        ("a0_f_silver", new SKColor(205, 215, 230)), ("a0_f_gold", ArtKit.Gold), ("a0_f_rainbow", ArtKit.Magenta),
    ];

    private static void TitleBadge(SKCanvas c, float w, float h, SKColor color, string step)
    {
        using (var back = ArtKit.Polygon(w / 2, h / 2, (w / 2) - 6, 6))
        {
            using var p = ArtKit.Fill(ArtKit.Darken(color, 0.35f));
            c.DrawPath(back, p);
            using var rim = ArtKit.Stroke(color, 8f);
            c.DrawPath(back, rim);
        }
        using (var star = ArtKit.Star(w / 2, h * 0.42f, w * 0.22f, w * 0.09f))
        {
            using var p = ArtKit.Fill(ArtKit.Lighten(color, 0.35f));
            c.DrawPath(star, p);
        }
        ArtKit.Text(c, step, w / 2, h * 0.74f, 46f, ArtKit.Ink, 6f);
    }

    /// <summary>The item shop's tab and product marks.</summary>
    public static AtlasSheet ShopIcons()
    {
        var sheet = new AtlasSheet("d3_m0");
        foreach (var (image, color, glyph) in ItemCatalogue.Extras)
            sheet.Add("m0_" + image[3..], 160, 120, (c, w, h) => IconArt.Plated(c, w, h, color, glyph));
        return sheet;
    }
}
