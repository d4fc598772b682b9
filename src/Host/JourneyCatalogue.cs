using Kvw.Demo;
using Kvw.Demo.Songs;
using Kvw.Peers;

namespace Kvw.Host;

/// <summary>
/// The files of the demo's song catalogue as the journey's file server holds them: the packs, background movies,
/// eye-catches and patterns it serves, and the previews and covers' atlas its patch delivers.
/// </summary>
public sealed class JourneyCatalogue
{
    private readonly string songFolder;
    private readonly string catalogue;

    /// <summary>The catalogue of the demo whose song folder is given.</summary>
    public JourneyCatalogue(string songFolder)
    {
        this.songFolder = Path.GetFullPath(songFolder);
        catalogue = Path.Combine(Path.GetDirectoryName(this.songFolder)!, Content.CatalogueFolder);
    }

    public static string PatternPath(int patternId) => "patterns/" + patternId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".bytes";

    /// <summary>The song's name by its id; the demo's for an id the catalogue lacks.</summary>
    public string NameOf(int songId)
    {
        foreach (var song in Catalogue.Songs)
        {
            if (song.Id == songId)
                return song.Name;
        }
        return Catalogue.Demo.Name;
    }

    /// <summary>
    /// Has the server hold the catalogue's offers for the player: the owned song among the player's songs, the
    /// patterns' play costs, and the advert song in the list of songs played after an advert.
    /// </summary>
    public static void Serve(GameServer server, GameShop shop, int guid)
    {
        shop.Change(guid, p =>
        {
            foreach (var song in Catalogue.Songs)
            {
                if (song.Offer == Offer.Owned)
                    p.Songs.Add(song.Id);
            }
        });
        // The songs for sale, at their table prices; the package lets its buyer choose among them.
        foreach (var song in Catalogue.Songs)
        {
            if (CatalogueTables.ProductId(song) is not { } product)
                continue;
            var point = song.Offer is Offer.Orb or Offer.Owned ? song.Price : 0;
            shop.Sell(new GameShop.ShopProduct(product, song.Id, "S", point, song.Price - point));
        }
        foreach (var (pattern, song, _, signature) in Patterns())
        {
            var (type, value) = PlayCost(signature);
            shop.PlayCost(pattern, song, type, value);
        }
        shop.Sell(new GameShop.ShopProduct(Catalogue.PackageProductId, Catalogue.PackageItemId, "P", 0, Catalogue.PackagePrice));
        shop.Package(Catalogue.PackageProductId, [.. Catalogue.PackageSongs.Select(s => (s.Id, true))]);
        shop.Offer(new GameShop.PackageOffer(Catalogue.PackageProductId, Catalogue.PackageChoices, SelectSong: true));
        var adverts = new System.Text.Json.Nodes.JsonArray();
        foreach (var song in Catalogue.Songs)
        {
            if (song.Offer == Offer.Advert)
                adverts.Add((System.Text.Json.Nodes.JsonNode)song.Id);
        }
        server.Handle("game.getAdSongList", _ => GameReply.Ok(new System.Text.Json.Nodes.JsonObject
        {
            ["status"] = 200,
            ["info"] = new System.Text.Json.Nodes.JsonObject { ["songList"] = adverts.DeepClone() },
        }));
    }

    /// <summary>Every pattern of the catalogue as the server knows it: its id, its song, its line and its signature.</summary>
    public static IEnumerable<(int PatternId, int SongId, int Line, int Signature)> Patterns()
    {
        foreach (var (id, line, signature) in DemoTables.Patterns())
            yield return (id, DemoTables.SongId, line, signature);
        foreach (var song in Catalogue.Songs)
        {
            if (song == Catalogue.Demo)
                continue;
            foreach (var line in Catalogue.Lines)
            {
                foreach (var signature in Catalogue.Signatures)
                    yield return (song.PatternId(line, signature), song.Id, line, signature);
            }
        }
    }

    /// <summary>What the server charges for one play of a difficulty, without a time pass: Orb points, the hard one Vex.</summary>
    public static (int PointType, int PointValue) PlayCost(int signature) => signature switch
    {
        0 => (1, 50),
        1 => (1, 100),
        _ => (2, 5),
    };

    /// <summary>The patch's files beyond the package's: each song's preview, and the covers' atlas.</summary>
    public IEnumerable<(string Path, byte[] Bytes)> PatchFiles()
    {
        foreach (var song in Catalogue.Songs)
            yield return ("preview/" + SongFiles.PreviewFile(song), Read(song.Name, SongFiles.PreviewFile(song)));
        yield return (Content.DlcFolder + "/" + Catalogue.CoverAtlas + ".marl3d", Read(Content.DlcFolder, Catalogue.CoverAtlas + ".marl3d"));
    }

    /// <summary>What the file server holds for the songs, by address under its root.</summary>
    public IEnumerable<(string Path, byte[] Bytes)> ServedFiles()
    {
        foreach (var song in Catalogue.Songs)
        {
            var demo = song == Catalogue.Demo;
            yield return (JourneyPeers.SongFolder + song.Name + ".fpk", SongPack(demo ? songFolder : Path.Combine(catalogue, song.Name, SongFiles.PackFolder)));
            foreach (var extension in new[] { ".webm", ".mp4" })
                yield return (JourneyPeers.SongFolder + song.Name + extension, Read(song.Name, song.Name + extension));
            yield return ("viewImg/eye/" + SongFiles.EyecatchFile(song), Read(song.Name, SongFiles.EyecatchFile(song)));
            if (demo)
            {
                var pattern = File.ReadAllBytes(Path.Combine(songFolder, DemoPackage.PatternName + ".bytes"));
                foreach (var (id, line, signature) in DemoTables.Patterns())
                {
                    if (DemoTables.IsDemoPattern(line, signature))
                        yield return (PatternPath(id), pattern);
                }
            }
            var patterns = demo ? Path.Combine(songFolder, SongFiles.PatternsFolder) : Path.Combine(catalogue, song.Name, SongFiles.PatternsFolder);
            foreach (var file in Directory.GetFiles(patterns).Order(StringComparer.Ordinal))
                yield return ("patterns/" + Path.GetFileName(file), File.ReadAllBytes(file));
        }
    }

    /// <summary>A song pack of every file in a folder, by its name, compressed and encrypted as the game reads packs.</summary>
    public static byte[] SongPack(string folder)
    {
        var o = Vantor.Foundation.ObfuscationSettings.Current;
        var pack = new FpkWriter(new FpkKeys(o.FpkIntMask, o.FpkPathMultiplier, o.FpkPathStep, o.FpkDataStep)) { Compress = true, Encrypt = true };
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
            pack.Add(Path.GetFileName(file), File.ReadAllBytes(file));
        return pack.ToArray();
    }

    private byte[] Read(string folder, string file) => File.ReadAllBytes(Path.Combine(catalogue, folder, file));
}
