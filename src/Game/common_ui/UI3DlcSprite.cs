/*
 * Supplies the steps that differ between sprite toolkits to the inherited atlas binder, as static
 * members of the interface it implements. No state is declared here: callers use the inherited
 * static calls, such as SetSprite and RemoveSprite, often through the extension methods on
 * WidgetSprite.
 */
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.CommonUi;

/// <summary>
/// The downloadable-atlas registry of the newer toolkit's sprite widgets; its atlases are "d3_" + key and
/// keep the material their bundle gives them.
/// </summary>
public abstract class UI3DlcSprite
    : DlcAtlasBinder<UI3DlcSprite, WidgetSprite, WidgetAtlas, WidgetAtlasSprite>, IDlcAtlasToolkit<WidgetSprite, WidgetAtlas, WidgetAtlasSprite>
{
    /// <summary>
    /// Private, so no class outside this one can derive from it; being abstract, the type only
    /// carries static members.
    /// </summary>
    private UI3DlcSprite()
    {
    }

    static string IDlcAtlasToolkit<WidgetSprite, WidgetAtlas, WidgetAtlasSprite>.AtlasPrefix => "d3_";

    static void IDlcAtlasToolkit<WidgetSprite, WidgetAtlas, WidgetAtlasSprite>.Prepare() => Lumo2UIAtlasBundleEntry.RegisterWidgetAtlas();

    static string? IDlcAtlasToolkit<WidgetSprite, WidgetAtlas, WidgetAtlasSprite>.SpriteNameOf(WidgetSprite sprite) => sprite.SpriteName;

    static WidgetAtlasSprite? IDlcAtlasToolkit<WidgetSprite, WidgetAtlas, WidgetAtlasSprite>.GetSprite(WidgetAtlas atlas, string? spriteName) =>
        atlas.GetSprite(spriteName);

    /// <summary>
    /// The extension method of this name stores the record's name, not the record; a null record
    /// leaves an empty name.
    /// </summary>
    static void IDlcAtlasToolkit<WidgetSprite, WidgetAtlas, WidgetAtlasSprite>.SetAtlasAndSpriteFast(WidgetSprite sprite, WidgetAtlas? atlas, WidgetAtlasSprite? record) =>
        sprite.SetAtlasAndSpriteFast(atlas, record);

    static void IDlcAtlasToolkit<WidgetSprite, WidgetAtlas, WidgetAtlasSprite>.AdjustLoadedAtlas(WidgetAtlas atlas)
    {
    }
}
