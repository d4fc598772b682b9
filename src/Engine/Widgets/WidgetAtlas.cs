namespace Kvw.Engine;

/// <summary>
/// The widget toolkit's texture atlas: a material whose texture holds named sprites. An atlas whose
/// replacement is set answers with the end of its replacement chain.
/// </summary>
public sealed class WidgetAtlas : Component
{
    private const int MaxChain = 16;

    private readonly WidgetAtlasSpriteList sprites = [];
    private WidgetAtlas? replacement;

    public Material? SpriteMaterial
    {
        get => Final.OwnMaterial;
        set
        {
            OwnMaterial = value;
            DrawSources.Changed();
        }
    }

    /// <summary>The atlas texture, from its material.</summary>
    public Texture? Texture => SpriteMaterial?.MainTexture;

    public WidgetAtlasSpriteList Sprites => Final.sprites;

    /// <summary>The atlas that draws in this one's place, or none. One that leads back here is refused.</summary>
    public WidgetAtlas? Replacement
    {
        get => Exists(replacement) ? replacement : null;
        set
        {
            for (var a = value; a != null; a = a.Replacement)
            {
                if (ReferenceEquals(a, this))
                {
                    PlatformLog.Warning("WidgetAtlas: a replacement that leads back to \"" + Name + "\" is refused.", this);
                    return;
                }
            }
            replacement = value;
            DrawSources.Changed();
        }
    }

    public WidgetAtlas Final
    {
        get
        {
            var atlas = this;
            for (var i = 0; i < MaxChain && atlas.Replacement is { } next; i++)
                atlas = next;
            return atlas;
        }
    }

    private Material? OwnMaterial { get; set; }

    /// <summary>Counts the changes announced with <see cref="MarkAsChanged"/>, so drawers know to rebuild.</summary>
    public int ChangeCount { get; private set; }

    /// <summary>Announces that the material, the texture or a sprite already in the list changed.</summary>
    public void MarkAsChanged()
    {
        ChangeCount++;
        DrawSources.Changed();
    }

    // Sprites of an atlas that is gone are drawn no more.
    internal override void TearDown()
    {
        base.TearDown();
        DrawSources.Changed();
    }

    /// <summary>The sprite of that name, or none.</summary>
    public WidgetAtlasSprite? GetSprite(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        var final = Final;
        var list = final.sprites;
        if (list.Count < IndexedFrom)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (string.Equals(list[i].Name, name, StringComparison.Ordinal))
                    return list[i];
            }
            return null;
        }
        return final.Indexed(name);
    }

    // A large atlas answers names from an index of its list, made again when the list or the announced changes
    // move (a sprite renamed in the list is announced as a change).
    private const int IndexedFrom = 16;

    [NonSerialized]
    private Dictionary<string, WidgetAtlasSprite>? index;

    [NonSerialized]
    private int indexVersion = -1;

    [NonSerialized]
    private int indexChange;

    private WidgetAtlasSprite? Indexed(string name)
    {
        var list = sprites;
        if (index == null || indexVersion != list.Version || indexChange != ChangeCount)
        {
            index ??= new Dictionary<string, WidgetAtlasSprite>(list.Count, StringComparer.Ordinal);
            index.Clear();
            // The first of a name is the one found, as a search from the start finds it.
            for (var i = 0; i < list.Count; i++)
                index.TryAdd(list[i].Name, list[i]);
            indexVersion = list.Version;
            indexChange = ChangeCount;
        }
        return index.TryGetValue(name, out var found) && string.Equals(found.Name, name, StringComparison.Ordinal) ? found : null;
    }
}
