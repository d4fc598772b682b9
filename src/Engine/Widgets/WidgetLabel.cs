namespace Kvw.Engine;

/// <summary>The widget toolkit's text widget.</summary>
public sealed class WidgetLabel : Widget
{
    private string text = string.Empty;

    /// <summary>The shown text; none reads back as empty.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }
}
