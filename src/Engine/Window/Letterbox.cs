namespace Kvw.Engine;

/// <summary>
/// Where a picture of the design size stands in a larger or smaller area when scaled to fit with its aspect
/// kept: centred, with bars on the two sides it does not fill.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height, double Scale)
{
    /// <summary>The fitted place of a design-sized picture in an area (both in pixels).</summary>
    public static Letterbox Fit(int areaWidth, int areaHeight, int designWidth, int designHeight)
    {
        if (areaWidth <= 0 || areaHeight <= 0 || designWidth <= 0 || designHeight <= 0)
            return new Letterbox(0, 0, Math.Max(areaWidth, 0), Math.Max(areaHeight, 0), 1);
        var scale = Math.Min((double)areaWidth / designWidth, (double)areaHeight / designHeight);
        var w = Math.Clamp((int)Math.Round(designWidth * scale), 1, areaWidth);
        var h = Math.Clamp((int)Math.Round(designHeight * scale), 1, areaHeight);
        return new Letterbox((areaWidth - w) / 2, (areaHeight - h) / 2, w, h, scale);
    }

    /// <summary>
    /// A point of the area (y down from its top) as a point of the design picture in screen pixels (y up from
    /// its bottom, as the game reads touches); a point on a bar goes to the picture's nearest edge.
    /// </summary>
    public (float X, float Y) ToDesign(double areaX, double areaY, int designWidth, int designHeight)
    {
        var x = Math.Clamp((areaX - X) * designWidth / Width, 0, designWidth);
        var y = Math.Clamp((areaY - Y) * designHeight / Height, 0, designHeight);
        return ((float)x, (float)(designHeight - y));
    }
}
