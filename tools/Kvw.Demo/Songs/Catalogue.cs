using Kvw.Demo.Audio;
using SkiaSharp;

namespace Kvw.Demo.Songs;

/// <summary>
/// The songs the game ships: the demo and five more, each its own tempo, key, voices and groove, offered in
/// every way the menus and shops show (free, owned, for Orb, for Vex, by advert, in a package with a choice).
/// </summary>
public static class Catalogue
{
    /// <summary>The covers' atlas is "d3_" + this; its sprites are this + "_" + the song's name.</summary>
    public const string CoverPrefix = "c0";

    public const string CoverAtlas = "d3_" + CoverPrefix;

    /// <summary>The lines (lanes + 1) every song has patterns for, and the three difficulty signatures.</summary>
    public static readonly int[] Lines = [3, 4, 5];

    public static readonly int[] Signatures = [0, 1, 2];

    /// <summary>The table difficulty of each signature, on a line of that many lanes.</summary>
    public static int Difficulty(int line, int signature) => 1 + (signature * 3) + (line - 3);

    /// <summary>The shop's category of single songs.</summary>
    public const int MusicCategory = 103;

    /// <summary>The package of songs to choose from: its product id, and how many songs its buyer picks.</summary>
    public const int PackageProductId = 9001;

    public const int PackageChoices = 1;

    /// <summary>The package shop finds a package's product by the item of its row: the director's choice sells the choice.</summary>
    public static int PackageItemId => Kvw.Shop.Package2SceneConfig.PackageTable
        .First(r => r.Type == Kvw.Shop.Package2SceneConfig.Package2Type.DirectersChoicePack).ItemId;

    public const string PackageName = "Director's Choice";

    /// <summary>The package's price in Vex; the store lists its product at no money, so the game asks for Vex.</summary>
    public const int PackagePrice = 35;

    public const string PackageStoreProductId = "kvw.pack.choice";

    /// <summary>The songs the package's buyer chooses among: those sold for Vex.</summary>
    public static IEnumerable<CatalogueSong> PackageSongs => Songs.Where(s => s.Offer is Offer.Package or Offer.Vex);

    public static readonly IReadOnlyList<CatalogueSong> Songs =
    [
        new(1, "demo", "Demo", "Kvw", "Demo",
            new Style(10, 57, Style.Minor, [0], Voice.Pad, Voice.Pad, Voice.SineBass, Groove.None, 12, 1),
            Motif.Rings, new SKColor(40, 70, 160), new SKColor(120, 60, 170), Offer.Free, Video: true),
        new(2, "aurora", "Aurora Drive", "Neon Coast", "Synthwave",
            new Style(10, 57, Style.Minor, [0, 5, 2, 6], Voice.Square, Voice.Pad, Voice.SawBass, Groove.FourOnFloor, 16, 0xA0A0_0002, Busy: 55),
            Motif.Sun, new SKColor(250, 90, 120), new SKColor(70, 30, 120), Offer.Orb, Price: 1200),
        new(3, "lantern", "Paper Lantern", "Mori Ensemble", "Folk",
            new Style(13, 62, Style.Major, [0, 4, 5, 3], Voice.Pluck, Voice.Keys, Voice.SineBass, Groove.HalfTime, 12, 0xA0A0_0003, Busy: 45, LeadGain: 0.3),
            Motif.Diamonds, new SKColor(240, 170, 60), new SKColor(150, 60, 40), Offer.Owned, Price: 800),
        new(4, "tidal", "Tidal Clock", "Lumen Grid", "Drum and bass",
            new Style(8, 64, Style.Dorian, [0, 3, 0, 6], Voice.Bell, Voice.Pad, Voice.SawBass, Groove.Breaks, 20, 0xA0A0_0004, Busy: 60),
            Motif.Waves, new SKColor(40, 170, 200), new SKColor(20, 50, 110), Offer.Vex, Price: 30),
        new(5, "marble", "Marble Steps", "Quiet Arcade", "City pop",
            new Style(11, 65, Style.Major, [0, 5, 1, 4], Voice.Keys, Voice.Pluck, Voice.SineBass, Groove.Backbeat, 14, 0xA0A0_0005, Busy: 50, LeadGain: 0.3),
            Motif.Steps, new SKColor(120, 200, 150), new SKColor(30, 100, 110), Offer.Advert),
        new(6, "ember", "Ember Parade", "Brass Circuit", "Electro swing",
            new Style(9, 67, Style.Mixolydian, [0, 6, 3, 0], Voice.Square, Voice.Keys, Voice.SawBass, Groove.Backbeat, 18, 0xA0A0_0006, Busy: 65),
            Motif.Sparks, new SKColor(230, 100, 40), new SKColor(90, 20, 60), Offer.Package, Price: 40),
    ];

    public static CatalogueSong Demo => Songs[0];
}
