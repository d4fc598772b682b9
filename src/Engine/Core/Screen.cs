namespace Kvw.Engine;

/// <summary>The display as the game sees it: size in pixels and density.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    /// <summary>Dots per inch of the display.</summary>
    public static float Dpi { get; set; } = 320f;

    /// <summary>Sets the display size (hosts and tests; a device reports its own).</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "The screen size must be positive.");
        Width = width;
        Height = height;
    }
}
