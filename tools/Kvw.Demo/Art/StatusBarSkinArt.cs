using SkiaSharp;

namespace Kvw.Demo.Art;

/// <summary>The status-bar skin item: its atlas "d3_sk01" holds the one sprite the top frame shows, "top_skin".</summary>
public static class StatusBarSkinArt
{
    public const string ItemImage = "i0_sk01";
    public const string AtlasName = "d3_sk01";
    public const string Sprite = "top_skin";

    public static AtlasSheet Sheet() =>
        new AtlasSheet(AtlasName).Add(Sprite, 512, 64, (c, w, h) =>
        {
            ArtKit.Plate(c, new SKRect(1, 1, w - 1, h - 1), new SKColor(70, 30, 90), 18f, 2f, ArtKit.Magenta);
            using var stripe = ArtKit.Fill(ArtKit.Magenta.WithAlpha(90));
            for (var x = -40f; x < w; x += 36f)
            {
                using var band = new SKPath();
                band.MoveTo(x, h - 4);
                band.LineTo(x + 14, h - 4);
                band.LineTo(x + 40, 4);
                band.LineTo(x + 26, 4);
                band.Close();
                c.DrawPath(band, stripe);
            }
        });
}
