using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Kvw.Demo.Art;

/// <summary>
/// The items of the demo's item table beside its songs: one of each kind the player can own and equip, each
/// with the downloadable sprite its icon is bound to (its image name, "i0_" and a key).
/// </summary>
public static class ItemCatalogue
{
    public sealed record Item(int Id, string Type, string Name, string Image, SKColor Color, IconArt.Glyph Glyph, string Description);

    /// <summary>The default note skin's image: its icon is in "d_i0", its skin the atlas "d_nk00".</summary>
    public const string DefaultNoteSkinImage = "i0_nk00";

    public static readonly IReadOnlyList<Item> Items =
    [
        new(10001, "C", "Mira", "i0_c01", ArtKit.Violet, IconArt.Glyph.Person, "A partner who cheers the play on"),
        new(20002, "F", "Fever plus", "i0_f01", ArtKit.Orange, IconArt.Glyph.Bolt, "Fever fills faster"),
        new(30003, "N", "Basic notes", DefaultNoteSkinImage, ArtKit.Blue, IconArt.Glyph.Note, "The default note skin"),
        new(40004, "K", "Night frame", StatusBarSkinArt.ItemImage, ArtKit.Magenta, IconArt.Glyph.Frame, "A skin for the status bar"),
    ];

    /// <summary>Icons of the other things the game gives and sells: in-game items, currencies, tickets and packs.</summary>
    public static readonly IReadOnlyList<(string Image, SKColor Color, IconArt.Glyph Glyph)> Extras =
    [
        ("i0_fever", ArtKit.Gold, IconArt.Glyph.Flame),
        ("i0_gauge", ArtKit.Green, IconArt.Glyph.Heart),
        ("i0_shield", ArtKit.Cyan, IconArt.Glyph.Shield),
        ("i0_orb", ArtKit.Blue, IconArt.Glyph.Orb),
        ("i0_vex", ArtKit.Gold, IconArt.Glyph.Vex),
        ("i0_ticket", ArtKit.Red, IconArt.Glyph.Ticket),
        ("i0_pack", ArtKit.Violet, IconArt.Glyph.Box),
        ("i0_song", ArtKit.Cyan, IconArt.Glyph.Music),
    ];

    /// <summary>The rows of "product_item.csv" after its header.</summary>
    public static string ItemRows()
    {
        var sb = new StringBuilder();
        foreach (var i in Items)
        {
            sb.Append(i.Id.ToString(CultureInfo.InvariantCulture)).Append(',').Append(i.Name).Append(',').Append(i.Image).Append(',')
                .Append(i.Image).Append(',').Append(i.Description).Append(",0,").Append(i.Type).Append(",0,0,0,\r\n");
        }
        return sb.ToString();
    }

    /// <summary>The rows of "item_desc_&lt;language&gt;.csv" after its header.</summary>
    public static string DescRows()
    {
        var sb = new StringBuilder();
        foreach (var i in Items)
            sb.Append(i.Id.ToString(CultureInfo.InvariantCulture)).Append(',').Append(i.Name).Append(',').Append(i.Description).Append(",\r\n");
        return sb.ToString();
    }

    /// <summary>An atlas of every item icon, under the given name ("d_i0" for the older toolkit, "d3_i0" for the newer).</summary>
    public static AtlasSheet Icons(string atlas)
    {
        var sheet = new AtlasSheet(atlas);
        foreach (var i in Items)
            sheet.Add(i.Image, 96, 96, (c, w, h) => IconArt.Plated(c, w, h, i.Color, i.Glyph));
        foreach (var (image, color, glyph) in Extras)
            sheet.Add(image, 96, 96, (c, w, h) => IconArt.Plated(c, w, h, color, glyph));
        return sheet;
    }
}
