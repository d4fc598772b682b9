namespace Kvw.Engine;

/// <summary>The widget toolkit's widget that shows a whole texture.</summary>
public sealed class WidgetTexture : Widget
{
    public Texture? MainTexture { get; set; }
}
