using Kvw.CommonUi;
using SkiaSharp;

namespace Kvw.Demo.Art;

/// <summary>
/// The menus' frames and button faces in the common atlas: panels, list rows and cards, popup frames, the top
/// bar's own face, tabs, selection rings and badges. Each is sliced: its rounded corners and rim keep their size
/// and its middle stretches, so one small sprite serves every size the templates give it. Ground colours stay
/// dark under the white texts; the faces one presses are the lighter ones.
/// </summary>
public static class FrameArt
{
    public static void Add(AtlasSheet sheet)
    {
        sheet.Add(BuiltinAtlas.PanelFrame, 96, 96, 30, 30, (c, w, h) =>
            ArtKit.Plate(c, new SKRect(2, 2, w - 2, h - 2), ArtKit.Panel, 20f, 2f, ArtKit.Rim.WithAlpha(110)));
        sheet.Add(BuiltinAtlas.RowFrame, 64, 64, 20, 20, (c, w, h) =>
            ArtKit.Plate(c, new SKRect(1, 1, w - 1, h - 1), ArtKit.Mix(ArtKit.Panel, ArtKit.Night, 0.3f), 14f, 1.5f, ArtKit.PanelLight));
        sheet.Add(BuiltinAtlas.PopupFrame, 128, 128, 44, 44, PopupFrame);
        sheet.Add(BuiltinAtlas.TopFrameFace, 128, 80, 24, 24, TopFrame);
        sheet.Add(BuiltinAtlas.TabFace, 120, 50, 20, 18, (c, w, h) =>
            ArtKit.Plate(c, new SKRect(2, 2, w - 2, h - 2), ArtKit.Mix(ArtKit.PanelLight, ArtKit.Panel, 0.45f), 12f, 1.5f, ArtKit.Rim.WithAlpha(130)));
        sheet.Add(BuiltinAtlas.SelectFrame, 96, 96, 32, 32, SelectRing);
        sheet.Add(BuiltinAtlas.BadgeFace, 48, 44, 20, 20, (c, w, h) =>
            ArtKit.Plate(c, new SKRect(2, 2, w - 2, h - 2), ArtKit.Red, 18f, 2f, ArtKit.Lighten(ArtKit.Red, 0.6f)));
        sheet.Add(BuiltinAtlas.CloseButton, 56, 56, (c, w, h) =>
        {
            ArtKit.Orb(c, w / 2, h / 2, (w / 2) - 2, ArtKit.Darken(ArtKit.Red, 0.1f), 2.5f);
            using var cross = ArtKit.Stroke(SKColors.White, 5f);
            c.DrawLine(19, 19, w - 19, h - 19, cross);
            c.DrawLine(19, h - 19, w - 19, 19, cross);
        });
    }

    // A raised plate on its own shadow, its rim doubled by a faint line inside, as a box over the screen stands out.
    private static void PopupFrame(SKCanvas c, float w, float h)
    {
        using var shadow = ArtKit.Fill(ArtKit.Shade);
        shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4f);
        c.DrawRoundRect(new SKRect(8, 12, w - 8, h - 4), 26f, 26f, shadow);
        ArtKit.Plate(c, new SKRect(6, 6, w - 6, h - 10), ArtKit.Mix(ArtKit.Panel, ArtKit.Night, 0.2f), 26f, 3f, ArtKit.Rim);
        using var inner = ArtKit.Stroke(ArtKit.Rim.WithAlpha(60), 1.5f);
        c.DrawRoundRect(new SKRect(15, 15, w - 15, h - 19), 18f, 18f, inner);
    }

    // The bar along the screen's top: a dark plate with a cyan line along its lower edge.
    private static void TopFrame(SKCanvas c, float w, float h)
    {
        ArtKit.Plate(c, new SKRect(0, -12, w, h - 2), ArtKit.Mix(ArtKit.Night, ArtKit.Panel, 0.35f), 14f, 1.5f, ArtKit.PanelLight);
        using var line = ArtKit.Stroke(ArtKit.Cyan.WithAlpha(200), 3f);
        c.DrawLine(18, h - 6, w - 18, h - 6, line);
    }

    // A gold ring at the very edge with a soft glow inside it; drawn behind what it marks, a few pixels larger,
    // so the ring shows round it.
    private static void SelectRing(SKCanvas c, float w, float h)
    {
        using var glow = ArtKit.Stroke(ArtKit.Gold.WithAlpha(140), 10f);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3f);
        c.DrawRoundRect(new SKRect(8, 8, w - 8, h - 8), 22f, 22f, glow);
        using var ring = ArtKit.Stroke(ArtKit.Lighten(ArtKit.Gold, 0.2f), 5f);
        c.DrawRoundRect(new SKRect(3.5f, 3.5f, w - 3.5f, h - 3.5f), 24f, 24f, ring);
    }
}
