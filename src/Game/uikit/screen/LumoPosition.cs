using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Conversions between screen pixels (top-left origin, y down), game positions (bottom-left
/// origin, the space of touches), toolkit-local positions (centre of the active area, y up, pixels)
/// and toolkit-world positions (centre, y up, half the real height as unit).
/// </summary>
public static class LumoPosition
{
    // Until the shell or a waking virtual screen sets the size, conversions use a 640 x 480 screen.
    public static float AspectRatio = 4f / 3f;
    public static float AspectRatioInv = 0.75f;
    public static float ScreenHalfW = 320f;
    public static float ScreenHalfH = 240f;
    public static float ScreenHalfWInv = 1f / 320f;
    public static float ScreenHalfHInv = 1f / 240f;
    public static float HorizMargin;
    public static float VertMargin;
    public static float HorizMarginRatio;
    public static float VertMarginRatio;

    /// <summary>The game's viewport: all zeros, and nothing changes it.</summary>
    public static readonly Rect GameViewport = default;

    public static void Setup(float hmargin, float vmargin)
    {
        float w = Lumo2Screen.RealWidth;
        float h = Lumo2Screen.RealHeight;
        AspectRatio = w / h;
        AspectRatioInv = 1f / AspectRatio;
        ScreenHalfW = w * 0.5f;
        ScreenHalfH = h * 0.5f;
        ScreenHalfWInv = 1f / ScreenHalfW;
        ScreenHalfHInv = 1f / ScreenHalfH;
        SetupMargins(hmargin, vmargin);
    }

    public static void SetupMargins(float hmargin, float vmargin)
    {
        HorizMargin = hmargin;
        VertMargin = vmargin;
        HorizMarginRatio = hmargin / Lumo2Screen.RealWidth;
        VertMarginRatio = vmargin / Lumo2Screen.RealHeight;
    }

    public static Vector2 PixelPosToLumoLocalPos(Vector2 from) => PixelPosToLumoLocalPos(from.X, from.Y);

    public static Vector2 PixelPosToLumoLocalPos(float x, float y) => new(x - HorizMargin - ScreenHalfW, ScreenHalfH - y);

    public static Vector2 LumoLocalPosToPixelPos(Vector2 from) => LumoLocalPosToPixelPos(from.X, from.Y);

    public static Vector2 LumoLocalPosToPixelPos(float x, float y) => new(ScreenHalfW + x + HorizMargin, ScreenHalfH - y);

    public static Vector2 GamePosToLumoLocalPos(Vector2 from) => GamePosToLumoLocalPos(from.X, from.Y);

    public static Vector2 GamePosToLumoLocalPos(float x, float y) => new(x - HorizMargin - ScreenHalfW, y - ScreenHalfH);

    // Unlike the pixel form this adds no margin back: callers rely on that asymmetry.
    public static Vector2 LumoLocalPosToGamePos(Vector2 from) => LumoLocalPosToGamePos(from.X, from.Y);

    public static Vector2 LumoLocalPosToGamePos(float x, float y) => new(ScreenHalfW + x, ScreenHalfH + y);

    public static Vector2 ConvertLumoWorldPosToLocalPos(Vector2 from) => ConvertLumoWorldPosToLocalPos(from.X, from.Y);

    public static Vector2 ConvertLumoWorldPosToLocalPos(float x, float y) => new(AspectRatioInv * x * ScreenHalfW, ScreenHalfH * y);

    public static Vector2 ConvertLumoLocalPosToWorldPos(Vector2 from) => ConvertLumoLocalPosToWorldPos(from.X, from.Y);

    public static Vector2 ConvertLumoLocalPosToWorldPos(float x, float y) => new(AspectRatio * x * ScreenHalfWInv, ScreenHalfHInv * y);

    public static Vector2 LumoWorldPosToGamePos(Vector2 from) => LumoWorldPosToGamePos(from.X, from.Y);

    public static Vector2 LumoWorldPosToGamePos(float x, float y) => LumoLocalPosToGamePos(ConvertLumoWorldPosToLocalPos(x, y));
}
