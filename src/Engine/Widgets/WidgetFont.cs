namespace Kvw.Engine;

/// <summary>
/// The widget toolkit's font: a dynamic font with its material, or a bitmap font whose glyphs are
/// rectangles of an atlas. A font whose replacement is set draws every label in its place with the
/// replacement (followed to the end of the chain).
/// </summary>
public sealed class WidgetFont : Component
{
    private readonly Dictionary<char, WidgetBitmapGlyph> glyphs = [];

    // Longer chains than this are taken for a loop that slipped in through a font being destroyed and rebuilt.
    private const int MaxChain = 16;

    // Counts the changes of any font's replacement, its per-world flag and of fonts destroyed: labels keep the end of
    // their font's chain while it stands.
    private static long chainChanges;

    private WidgetFont? replacement;
    private Material? material;
    private bool replacedPerWorld;
    private WidgetAtlas? atlas;
    private int size = 16;

    internal static long ChainChanges => Volatile.Read(ref chainChanges);

    // Counts every change of what any font lays glyphs from (its chain, its glyphs, its dynamic font): a label's
    // kept look stands while this does.
    private static int lookChanges;

    internal static int LookChanges => Volatile.Read(ref lookChanges);

    private Font? dynamicFont;

    /// <summary>Moves when what a bitmap glyph is placed from changes: a glyph, the atlas, the line height.</summary>
    internal int GlyphVersion { get; private set; }

    /// <summary>The font the glyphs come from, or null (a bundle that lacked the font).</summary>
    public Font? DynamicFont
    {
        get => dynamicFont;
        set
        {
            dynamicFont = value;
            Interlocked.Increment(ref lookChanges);
        }
    }

    /// <summary>The material glyphs are drawn with: the one set, else the dynamic font's own.</summary>
    public Material? Material
    {
        get => material ?? DynamicFont?.Material;
        set => material = value;
    }

    /// <summary>
    /// Whether each world sets its own replacement: a master font that every world's templates share then draws,
    /// in each world, with the font that world's language switcher chose.
    /// </summary>
    public bool ReplacedPerWorld
    {
        get => replacedPerWorld;
        set
        {
            replacedPerWorld = value;
            Interlocked.Increment(ref chainChanges);
            Interlocked.Increment(ref lookChanges);
        }
    }

    /// <summary>
    /// The font that draws in this one's place, or null. One that leads back to this font is refused. A change
    /// redraws the labels of the world that print with this font.
    /// </summary>
    public WidgetFont? Replacement
    {
        get
        {
            var r = ReplacedPerWorld ? WorldValues.Get<WidgetFont>(this) : replacement;
            return Exists(r) ? r : null;
        }
        set
        {
            if (value is not null && value.Leads(this))
            {
                PlatformLog.Warning("WidgetFont: a replacement that leads back to \"" + Name + "\" is refused.", this);
                return;
            }
            if (ReferenceEquals(Replacement, value))
                return;
            if (ReplacedPerWorld)
                WorldValues.Set(this, value);
            else
                replacement = value;
            Interlocked.Increment(ref chainChanges);
            Interlocked.Increment(ref lookChanges);
            Redraw();
        }
    }

    /// <summary>Whether this font is the given one or leads to it through its replacements.</summary>
    public bool References(WidgetFont? font) => font is not null && Leads(font);

    // Labels keep the glyphs they were built from: those printing through this font build them again.
    private void Redraw()
    {
        var labels = new List<WidgetLabel>();
        foreach (var root in SceneWorld.Current.Roots)
            root.GetComponentsInChildren(labels, true);
        foreach (var label in labels)
        {
            if (label.Font is { } f && f.References(this))
                label.MarkAsChanged();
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

    /// <summary>The atlas a bitmap font's glyphs come from; none for a dynamic font.</summary>
    public WidgetAtlas? Atlas
    {
        get => atlas;
        set
        {
            atlas = value;
            GlyphVersion++;
            Interlocked.Increment(ref lookChanges);
        }
    }

    /// <summary>A bitmap font's line height in its own pixels: a label's font size scales from it.</summary>
    public int Size
    {
        get => size;
        set
        {
            size = value;
            GlyphVersion++;
            Interlocked.Increment(ref lookChanges);
        }
    }

    public bool IsBitmap => Atlas != null && Exists(Atlas);

    /// <summary>The bitmap font of the object a path names (a mold with a font on it), or none, which is logged.</summary>
    public static WidgetFont? Load(string path)
    {
        var found = Resources.Load(path) switch
        {
            WidgetFont f => f,
            SceneObject o => o.GetComponent<WidgetFont>(),
            _ => null,
        };
        if (found == null)
            PlatformLog.Warning("WidgetFont: no font at \"" + path + "\".");
        return found;
    }

    public void SetGlyph(char c, WidgetBitmapGlyph glyph)
    {
        glyphs[c] = glyph;
        GlyphVersion++;
        Interlocked.Increment(ref lookChanges);
    }

    // A destroyed font drops out of every chain that ran through it.
    internal override void TearDown()
    {
        Interlocked.Increment(ref chainChanges);
        Interlocked.Increment(ref lookChanges);
        base.TearDown();
    }

    /// <summary>
    /// A bitmap glyph placed for a label of that size, as a dynamic font answers: quad corners about the
    /// pen on the line (whose top is 0.8 × size above it) and texture corners, the bottom's v in YMax.
    /// </summary>
    internal bool GetBitmapCharacter(char c, int size, out CharacterInfo info)
    {
        info = default;
        var atlas = Atlas;
        var texture = atlas?.Texture;
        if (texture == null || texture.Width == 0 || texture.Height == 0 || !glyphs.TryGetValue(c, out var g))
            return false;
        var scale = Size > 0 ? size / (float)Size : 1f;
        var top = (size * 0.8f) - (g.OffsetY * scale);
        var r = g.Rect;
        info.vert = new Rect(g.OffsetX * scale, top - (r.Height * scale), r.Width * scale, r.Height * scale);
        info.uv = new Rect(r.X / texture.Width, r.YMax / texture.Height, r.Width / texture.Width, -r.Height / texture.Height);
        info.width = g.Advance * scale;
        info.size = size;
        return true;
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
