using System.Globalization;
using System.Text;

namespace Kvw.Demo.Songs;

/// <summary>The catalogue's rows of the song, song text, pattern, catalogue item and item text tables.</summary>
public static class CatalogueTables
{
    public static string SongRows()
    {
        var sb = new StringBuilder();
        foreach (var s in Catalogue.Songs)
        {
            var point = s.Offer is Offer.Orb or Offer.Owned ? s.Price : 0;
            var cash = s.Offer is Offer.Vex or Offer.Package ? s.Price : 0;
            sb.Append(Join(s.Id, s.Id, s.Name, s.Title, s.Genre, s.Artist, "N", "Y", s.Artist, string.Empty, string.Empty, string.Empty, string.Empty,
                point, cash, 0, string.Empty, s.Offer == Offer.Free ? "Y" : "N", "N"));
        }
        return sb.ToString();
    }

    public static string SongDescRows()
    {
        var sb = new StringBuilder();
        foreach (var s in Catalogue.Songs)
            sb.Append(Join(s.Id, s.Title, s.Genre, s.Artist, s.Artist, string.Empty, string.Empty, string.Empty, string.Empty));
        return sb.ToString();
    }

    /// <summary>The patterns of every song but the demo, whose one line the demo's tables give.</summary>
    public static string PatternRows()
    {
        var sb = new StringBuilder();
        foreach (var s in Catalogue.Songs)
        {
            if (s == Catalogue.Demo)
                continue;
            foreach (var line in Catalogue.Lines)
            {
                foreach (var signature in Catalogue.Signatures)
                    sb.Append(Join(s.PatternId(line, signature), s.Id, signature, line, Catalogue.Difficulty(line, signature), "Y"));
            }
        }
        return sb.ToString();
    }

    /// <summary>Each song's catalogue item (its id the song's), its images naming its cover; then the package's item.</summary>
    public static string ItemRows()
    {
        var sb = new StringBuilder();
        foreach (var s in Catalogue.Songs)
            sb.Append(Join(s.Id, s.Name, s.CoverSprite, s.CoverSprite, string.Empty, 0, "S", 0, 0, 0, string.Empty));
        return sb.Append(Join(Catalogue.PackageItemId, "choice", "i0_pack", "i0_pack", string.Empty, 0, "P", 0, 0, 0, string.Empty)).ToString();
    }

    /// <summary>The shop category the package's product is listed in, the first of the item catalogue's.</summary>
    public const int PackageCategory = Kvw.Data.ItemDescTable.N_CATEGORY_START + (int)Kvw.Data.ItemDescTable.CATEGORY.BundlePack;

    /// <summary>The shop's product of a song sold for Orb or Vex; none for one that is free or played by advert.</summary>
    public static int? ProductId(CatalogueSong song) =>
        song.Offer is Offer.Orb or Offer.Owned or Offer.Vex or Offer.Package ? 1000 + song.Id : null;

    /// <summary>The products of the songs for sale.</summary>
    public static string ProductRows()
    {
        var sb = new StringBuilder();
        foreach (var s in Catalogue.Songs)
        {
            if (ProductId(s) is not { } id)
                continue;
            var point = s.Offer is Offer.Orb or Offer.Owned ? s.Price : 0;
            sb.Append(Join(id, s.Id, 0, string.Empty, "S", point, s.Price - point, string.Empty));
        }
        // The package's songs are not its items: the server names them, and hands out those its buyer chose.
        return sb.Append(Join(Catalogue.PackageProductId, Catalogue.PackageItemId, 0, Catalogue.PackageStoreProductId, "P", 0, Catalogue.PackagePrice, string.Empty))
            .ToString();
    }

    /// <summary>The music category's products, in catalogue order, then the package's in its own category.</summary>
    public static string CategoryRows()
    {
        var sb = new StringBuilder();
        var order = 0;
        foreach (var s in Catalogue.Songs)
        {
            if (ProductId(s) is { } id)
                sb.Append(Join(Catalogue.MusicCategory, id, ++order));
        }
        return sb.Append(Join(PackageCategory, Catalogue.PackageProductId, 1)).ToString();
    }

    public static string ItemDescRows()
    {
        var sb = new StringBuilder();
        foreach (var s in Catalogue.Songs)
            sb.Append(Join(s.Id, s.Title, "song", string.Empty));
        // A bundle's summary is its text, "?" and the songs it holds; a buyer of the choice gets and downloads only those chosen.
        return sb.Append(Join(Catalogue.PackageItemId, Catalogue.PackageName, PackageDescription, Quoted(PackageSummary))).ToString();
    }

    /// <summary>What the package's description says: how many of which songs its buyer picks.</summary>
    public static string PackageDescription =>
        "Pick " + Catalogue.PackageChoices.ToString(CultureInfo.InvariantCulture) + " of " + string.Join(" or ", Catalogue.PackageSongs.Select(s => s.Title));

    /// <summary>The package's summary column: its text, then the ids of the songs to choose from.</summary>
    public static string PackageSummary =>
        (Catalogue.PackageChoices == 1 ? "1 song" : Catalogue.PackageChoices.ToString(CultureInfo.InvariantCulture) + " songs") + " of your choice?" + string.Join(",", Catalogue.PackageSongs.Select(s => s.Id.ToString(CultureInfo.InvariantCulture)));

    // A cell with a comma in it is read whole between double quotes.
    private static string Quoted(string cell) => "\"" + cell + "\"";

    private static string Join(params object[] cells)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < cells.Length; i++)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append(Convert.ToString(cells[i], CultureInfo.InvariantCulture));
        }
        return sb.Append("\r\n").ToString();
    }
}
