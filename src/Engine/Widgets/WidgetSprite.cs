namespace Kvw.Engine;

/// <summary>The widget toolkit's widget that shows one sprite of an atlas, by name.</summary>
public sealed class WidgetSprite : Widget
{
    public string SpriteName { get; set; } = string.Empty;
}
