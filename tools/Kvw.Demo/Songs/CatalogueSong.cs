using Kvw.Demo.Audio;
using SkiaSharp;

namespace Kvw.Demo.Songs;

/// <summary>
/// One song of the catalogue: its ids and texts, the style its music is composed in (none for the demo, whose
/// music and pattern are its own), its picture's colours and motif, how it is offered, and whether it has a
/// background movie.
/// </summary>
public sealed record CatalogueSong(
    int Id,
    string Name,
    string Title,
    string Artist,
    string Genre,
    Style Style,
    Motif Motif,
    SKColor From,
    SKColor To,
    Offer Offer,
    int Price = 0,
    bool Video = true)
{
    /// <summary>The cover's sprite in the covers' atlas; the part before '_' names the atlas.</summary>
    public string CoverSprite => Catalogue.CoverPrefix + "_" + Name;

    /// <summary>The pattern id of a line (lanes + 1) and difficulty signature (0 easy, 1 normal, 2 hard).</summary>
    public int PatternId(int line, int signature) => (Id * 100) + ((line - 3) * 10) + signature;
}
