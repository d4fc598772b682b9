namespace Kvw.Engine;

/// <summary>The extra drawing behind a label's glyphs.</summary>
public enum WidgetLabelEffect
{
    None = 0,
    Shadow = 1,
    Outline = 2,
    Outline8 = 3,
}
