using Kvw.CommonUi;
using SkiaSharp;

namespace Kvw.Demo.Art;

/// <summary>
/// The older scenes' atlas "ui_popup": the message box's green and grey buttons and its close button, each
/// with a pressed face sunk a little and darker. The faces have the box's touch areas' 8 : 3 shape, so a
/// face stretched over its touch area keeps its proportions.
/// </summary>
public static class PopupArt
{
    private const int W = 240;
    private const int H = 90;

    public static AtlasSheet Sheet()
    {
        var sheet = new AtlasSheet(BuiltinAtlas.Popup);
        Face(sheet, BuiltinAtlas.PopupGreen, ArtKit.Darken(ArtKit.Green, 0.2f), ArtKit.Lighten(ArtKit.Green, 0.5f), cross: false);
        Face(sheet, BuiltinAtlas.PopupGray, ArtKit.Darken(ArtKit.Gray, 0.45f), ArtKit.Gray, cross: false);
        Face(sheet, BuiltinAtlas.PopupClose, ArtKit.Darken(ArtKit.Red, 0.15f), ArtKit.Lighten(ArtKit.Red, 0.5f), cross: true);
        return sheet;
    }

    private static void Face(AtlasSheet sheet, string name, SKColor color, SKColor rim, bool cross)
    {
        sheet.Add(name, W, H, (c, w, h) => Draw(c, w, h, color, rim, cross, pressed: false));
        sheet.Add(name + BuiltinAtlas.PressedSuffix, W, H, (c, w, h) => Draw(c, w, h, ArtKit.Darken(color, 0.3f), ArtKit.Darken(rim, 0.2f), cross, pressed: true));
    }

    private static void Draw(SKCanvas c, float w, float h, SKColor color, SKColor rim, bool cross, bool pressed)
    {
        // Pressed, the plate sits lower in its cell, as if pushed in.
        var sink = pressed ? 4f : 0f;
        if (!pressed)
        {
            using var shadow = ArtKit.Fill(ArtKit.Shade);
            c.DrawRoundRect(new SKRect(5, 9, w - 5, h - 2), 22f, 22f, shadow);
        }
        ArtKit.Plate(c, new SKRect(3, 3 + sink, w - 3, h - 7 + sink), color, 22f, 3f, rim);
        if (!cross)
            return;
        using var x = ArtKit.Stroke(SKColors.White, 8f);
        float cx = w / 2, cy = ((h - 4) / 2) + sink, r = 18f;
        c.DrawLine(cx - r, cy - r, cx + r, cy + r, x);
        c.DrawLine(cx - r, cy + r, cx + r, cy - r, x);
    }
}
