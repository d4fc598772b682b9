namespace Kvw.Engine;

/// <summary>The widget toolkit's widget that shows one sprite of an atlas, by name.</summary>
public sealed class WidgetSprite : Widget
{
    private string spriteName = string.Empty;
    private WidgetAtlas? atlas;

    public string SpriteName
    {
        get => spriteName;
        set
        {
            value ??= string.Empty;
            if (string.Equals(spriteName, value, StringComparison.Ordinal))
                return;
            spriteName = value;
            MarkAsChanged();
        }
    }

    public WidgetAtlas? Atlas
    {
        get => atlas;
        set
        {
            if (ReferenceEquals(atlas, value))
                return;
            atlas = value;
            MarkAsChanged();
        }
    }

    // The last look-up by name, kept while the atlas, its sprite list and its length, its change count, the
    // name and the found sprite's name stand: panels ask for the sprite several times a rebuild, and the list
    // is searched by name.
    [NonSerialized]
    private WidgetAtlasSprite? found;

    [NonSerialized]
    private List<WidgetAtlasSprite>? foundIn;

    [NonSerialized]
    private int foundCount = -1;

    [NonSerialized]
    private int foundChange;

    [NonSerialized]
    private string? foundName;

    // The found sprite's name as it was found: another one (a rename) looks the name up again.
    [NonSerialized]
    private string? foundAs;

    /// <summary>The atlas's sprite of <see cref="SpriteName"/>, or none.</summary>
    public WidgetAtlasSprite? AtlasSprite
    {
        get
        {
            if (atlas == null || !Exists(atlas))
                return null;
            var final = atlas.Final;
            var list = final.Sprites;
            if (ReferenceEquals(list, foundIn) && list.Count == foundCount && final.ChangeCount == foundChange
                && ReferenceEquals(spriteName, foundName) && (found == null || ReferenceEquals(found.Name, foundAs)))
                return found;
            found = atlas.GetSprite(spriteName);
            foundIn = list;
            foundCount = list.Count;
            foundChange = final.ChangeCount;
            foundName = spriteName;
            foundAs = found?.Name;
            return found;
        }
    }

    public override Texture? DrawTexture => atlas != null && Exists(atlas) ? atlas.Texture : null;

    public override Rect DrawUv
    {
        get
        {
            // A sprite is found only in an atlas that exists, whose texture is then the one drawn.
            var sprite = AtlasSprite;
            var texture = sprite == null ? null : atlas!.Texture;
            if (sprite == null || texture == null || texture.Width == 0 || texture.Height == 0)
                return base.DrawUv;
            var o = sprite.Outer;
            return new Rect(o.X / texture.Width, o.Y / texture.Height, o.Width / texture.Width, o.Height / texture.Height);
        }
    }

    // A sprite that names nothing in its atlas shows nothing rather than the whole atlas page.
    public override bool Draws => atlas == null || AtlasSprite != null;
}
