using SkiaSharp;

namespace Kvw.Demo.Art;

/// <summary>
/// The status-bar skin item: its atlas "d3_sk01" holds the one sprite the top frame shows, "top_skin". The sprite
/// is sliced, so the same skin fits the menus' wide bar and the play's tall side bar: its studded corners keep their
/// size while its violet ground and double magenta rim stretch.
/// </summary>
public static class StatusBarSkinArt
{
    public const string ItemImage = "i0_sk01";
    public const string AtlasName = "d3_sk01";
    public const string Sprite = "top_skin";

    public static AtlasSheet Sheet() =>
        new AtlasSheet(AtlasName).Add(Sprite, 256, 96, 72, 28, (c, w, h) =>
        {
            ArtKit.Plate(c, new SKRect(1, 1, w - 1, h - 1), new SKColor(62, 28, 84), 18f, 2.5f, ArtKit.Magenta);
            using var inner = ArtKit.Stroke(ArtKit.Magenta.WithAlpha(110), 1.5f);
            c.DrawRoundRect(new SKRect(8, 8, w - 8, h - 8), 12f, 12f, inner);
            using var glow = ArtKit.Stroke(ArtKit.Lighten(ArtKit.Magenta, 0.3f).WithAlpha(200), 3f);
            c.DrawLine(30, h - 13, w - 30, h - 13, glow);
            using var stud = ArtKit.Fill(ArtKit.Lighten(ArtKit.Magenta, 0.45f));
            foreach (var (x, y) in new[] { (20f, 19f), (w - 20f, 19f), (20f, h - 19f), (w - 20f, h - 19f) })
            {
                using var diamond = ArtKit.Polygon(x, y, 6f, 4);
                c.DrawPath(diamond, stud);
            }
        });
}
