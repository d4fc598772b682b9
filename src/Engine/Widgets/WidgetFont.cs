namespace Kvw.Engine;

/// <summary>
/// The widget toolkit's font: a dynamic font with its material. A font whose replacement is set draws
/// every label in its place with the replacement (followed to the end of the chain).
/// </summary>
public sealed class WidgetFont : Component
{
    // Longer chains than this are taken for a loop that slipped in through a font being destroyed and rebuilt.
    private const int MaxChain = 16;

    private WidgetFont? replacement;
    private Material? material;

    /// <summary>The font the glyphs come from, or null (a bundle that lacked the font).</summary>
    public Font? DynamicFont { get; set; }

    /// <summary>The material glyphs are drawn with: the one set, else the dynamic font's own.</summary>
    public Material? Material
    {
        get => material ?? DynamicFont?.Material;
        set => material = value;
    }

    /// <summary>The font that draws in this one's place, or null. One that leads back to this font is refused.</summary>
    public WidgetFont? Replacement
    {
        get => Exists(replacement) ? replacement : null;
        set
        {
            if (value is not null && value.Leads(this))
            {
                PlatformLog.Warning("WidgetFont: a replacement that leads back to \"" + Name + "\" is refused.", this);
                return;
            }
            replacement = value;
        }
    }

    /// <summary>The font that actually draws: the end of the replacement chain.</summary>
    public WidgetFont Final
    {
        get
        {
            var font = this;
            for (var i = 0; i < MaxChain && font.Replacement is { } next; i++)
                font = next;
            return font;
        }
    }

    private bool Leads(WidgetFont target)
    {
        var font = this;
        for (var i = 0; i <= MaxChain && font is not null; i++)
        {
            if (ReferenceEquals(font, target))
                return true;
            font = font.Replacement;
        }
        return false;
    }
}
