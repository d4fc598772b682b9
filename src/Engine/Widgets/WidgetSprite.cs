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

    /// <summary>The atlas's sprite of <see cref="SpriteName"/>, or none.</summary>
    public WidgetAtlasSprite? AtlasSprite => atlas != null && Exists(atlas) ? atlas.GetSprite(spriteName) : null;

    public override Texture? DrawTexture => atlas != null && Exists(atlas) ? atlas.Texture : null;

    public override Rect DrawUv
    {
        get
        {
            var sprite = AtlasSprite;
            var texture = DrawTexture;
            if (sprite == null || texture == null || texture.Width == 0 || texture.Height == 0)
                return base.DrawUv;
            var o = sprite.Outer;
            return new Rect(o.X / texture.Width, o.Y / texture.Height, o.Width / texture.Width, o.Height / texture.Height);
        }
    }

    // A sprite that names nothing in its atlas shows nothing rather than the whole atlas page.
    public override bool Draws => atlas == null || AtlasSprite != null;
}
