namespace Kvw.Engine;

/// <summary>How an immediate-mode control's text is drawn; a font size of 0 keeps the default.</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; }

    public bool Bold { get; set; }
}
