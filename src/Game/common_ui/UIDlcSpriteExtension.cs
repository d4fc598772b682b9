using Kvw.Uikit;

namespace Kvw.CommonUi;

/// <summary>The short binding calls that scenes use on sprite widgets.</summary>
public static class UIDlcSpriteExtension
{
    private static readonly UIDlcSprite.OnSetCallback ShowOnSet = (sprite, _) => sprite.Enabled = true;

    public static int SetDlcSpriteName(this Lumo2UISprite sprite, string? spriteName) => UIDlcSprite.SetSprite(spriteName, sprite, 0, null);

    public static int SetDlcSpriteName(this Lumo2UISprite sprite, string? spriteName, int tagId, UIDlcSprite.OnSetCallback? callback) =>
        UIDlcSprite.SetSprite(spriteName, sprite, tagId, callback);

    public static bool RemoveDlcSprite(this Lumo2UISprite sprite) => UIDlcSprite.RemoveSprite(sprite);

    /// <summary>Binds and keeps the widget hidden until its sprite is set.</summary>
    public static int SetDlcSpriteNameAndAutoVisible(this Lumo2UISprite sprite, string? spriteName)
    {
        var result = UIDlcSprite.SetSprite(spriteName, sprite, 0, ShowOnSet);
        if (result == UIDlcSprite.WARN_WAIT)
            sprite.Enabled = false;
        return result;
    }
}
