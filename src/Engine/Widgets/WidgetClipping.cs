namespace Kvw.Engine;

/// <summary>How a panel limits its widgets to its clip region.</summary>
public enum WidgetClipping
{
    /// <summary>No clip region: the panel spans the screen.</summary>
    None = 0,

    /// <summary>Widgets are cut at the region's edge, fading over the softness.</summary>
    SoftClip = 3,

    /// <summary>The region limits scrolling but nothing is cut.</summary>
    ConstrainButDontClip = 4,
}
