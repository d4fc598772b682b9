using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>What a downloadable-atlas registry needs of one widget toolkit: its prefix, widgets and atlases.</summary>
public interface IDlcAtlasToolkit<TSprite, TAtlas, TRecord>
    where TSprite : Component
    where TAtlas : Component
    where TRecord : class
{
    /// <summary>Put before a sprite name's key to name its atlas.</summary>
    static abstract string AtlasPrefix { get; }

    /// <summary>Runs once, before the registry is first used.</summary>
    static abstract void Prepare();

    static abstract string? SpriteNameOf(TSprite sprite);

    static abstract TRecord? GetSprite(TAtlas atlas, string? spriteName);

    /// <summary>Shows the atlas's sprite on the widget; none and none clear it.</summary>
    static abstract void SetAtlasAndSpriteFast(TSprite sprite, TAtlas? atlas, TRecord? record);

    /// <summary>The toolkit's last touch on an atlas just taken out of its bundle.</summary>
    static abstract void AdjustLoadedAtlas(TAtlas atlas);
}
