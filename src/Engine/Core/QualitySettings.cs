namespace Kvw.Engine;

/// <summary>Display settings the game asks for; there is no display to synchronise with, so they are only recorded.</summary>
public static class QualitySettings
{
    /// <summary>Vertical blanks to wait per frame: 0 off (the target frame rate then paces the loop).</summary>
    public static int VSyncCount { get; set; } = 1;
}
