namespace Kvw.Data;

/// <summary>The player's options. A new object has every field zero; opening it sets the defaults.</summary>
public class OptionData
{
    /// <summary>The in-game view layout: 0 pads from the top, otherwise from the side.</summary>
    public int IngameViewType;

    /// <summary>The in-game note size, an index into the view table's note types.</summary>
    public int IngameNoteSizeType;

    /// <summary>A padding override of the play field, used when 0 or more.</summary>
    public int IngamePatternPadding;

    /// <summary>Full-screen background video.</summary>
    public bool VideoRatioFull;
}
