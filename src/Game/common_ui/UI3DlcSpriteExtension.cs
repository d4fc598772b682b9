using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>The short binding calls that the newer scenes use on sprite widgets.</summary>
public static class UI3DlcSpriteExtension
{
    private static readonly UI3DlcSprite.OnSetCallback ShowOnSet = (sprite, _) => sprite.Enabled = true;

    public static int SetDlcSpriteName(this WidgetSprite sprite, string? spriteName) => UI3DlcSprite.SetSprite(spriteName, sprite, 0, null);

    public static int SetDlcSpriteName(this WidgetSprite sprite, string? spriteName, int tagId, UI3DlcSprite.OnSetCallback? callback) =>
        UI3DlcSprite.SetSprite(spriteName, sprite, tagId, callback);

    public static bool RemoveDlcSprite(this WidgetSprite sprite) => UI3DlcSprite.RemoveSprite(sprite);

    /// <summary>Binds and keeps the widget hidden until its sprite is set.</summary>
    public static int SetDlcSpriteNameAndAutoVisible(this WidgetSprite sprite, string? spriteName)
    {
        var result = UI3DlcSprite.SetSprite(spriteName, sprite, 0, ShowOnSet);
        if (result == UI3DlcSprite.WARN_WAIT)
            sprite.Enabled = false;
        return result;
    }

    /// <summary>The atlas, then the entry's name as the sprite name ("" without an entry).</summary>
    public static void SetAtlasAndSpriteFast(this WidgetSprite sprite, WidgetAtlas? a, WidgetAtlasSprite? s)
    {
        sprite.Atlas = a;
        sprite.SpriteName = s?.Name ?? string.Empty;
    }
}
