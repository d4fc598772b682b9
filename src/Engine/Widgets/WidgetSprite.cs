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

    // The last look-up by name, kept while the atlas, the name and the shared sources stand (any change of an atlas,
    // its list or a sprite in it moves their count): panels ask for the sprite several times a rebuild, and the
    // list is searched by name.
    [NonSerialized]
    private WidgetAtlasSprite? found;

    [NonSerialized]
    private WidgetAtlas? foundIn;

    [NonSerialized]
    private string? foundName;

    [NonSerialized]
    private int foundSources;

    /// <summary>The atlas's sprite of <see cref="SpriteName"/>, or none.</summary>
    public WidgetAtlasSprite? AtlasSprite
    {
        get
        {
            if (atlas == null || !Exists(atlas))
                return null;
            var sources = DrawSources.Changes;
            if (ReferenceEquals(atlas, foundIn) && ReferenceEquals(spriteName, foundName) && sources == foundSources)
                return found;
            found = atlas.GetSprite(spriteName);
            foundIn = atlas;
            foundName = spriteName;
            foundSources = sources;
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
