namespace Kvw.Engine;

/// <summary>The display as the game sees it: size in pixels and density.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    /// <summary>Dots per inch of the display.</summary>
    public static float Dpi { get; set; } = 320f;

    public static bool FullScreen { get; private set; } = true;

    /// <summary>Refresh rate asked for by the last <see cref="SetResolution"/>; 0 is the display's default.</summary>
    public static int RefreshRate { get; private set; }

    /// <summary>The orientation the display is in now (a landscape game starts in landscape left).</summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>Which orientations automatic rotation may turn the display to.</summary>
    public static bool AutorotateToLandscapeLeft { get; set; } = true;

    public static bool AutorotateToLandscapeRight { get; set; } = true;

    public static bool AutorotateToPortrait { get; set; }

    public static bool AutorotateToPortraitUpsideDown { get; set; }

    /// <summary>
    /// Renders at width x height from now on; <see cref="Width"/> and <see cref="Height"/> then report
    /// that size, as they report the render size on a device.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullScreen, int preferredRefreshRate = 0)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "The render size must be positive.");
        Width = width;
        Height = height;
        FullScreen = fullScreen;
        RefreshRate = preferredRefreshRate;
    }

    /// <summary>Sets the display size (hosts and tests; a device reports its own).</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "The screen size must be positive.");
        Width = width;
        Height = height;
    }
}
