using System.Text;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.CommonUi;

/// <summary>The downloadable-atlas registry of the older toolkit's sprite widgets; its atlases are "d_" + key.</summary>
public abstract class UIDlcSprite
    : DlcAtlasBinder<UIDlcSprite, Lumo2UISprite, Lumo2UIAtlas, Lumo2UIAtlas.Sprite>, IDlcAtlasToolkit<Lumo2UISprite, Lumo2UIAtlas, Lumo2UIAtlas.Sprite>
{
    public static readonly StringBuilder SBLoop = new(256);

    private UIDlcSprite()
    {
    }

    static string IDlcAtlasToolkit<Lumo2UISprite, Lumo2UIAtlas, Lumo2UIAtlas.Sprite>.AtlasPrefix => "d_";

    static void IDlcAtlasToolkit<Lumo2UISprite, Lumo2UIAtlas, Lumo2UIAtlas.Sprite>.Prepare() => Lumo2UIAtlasBundleEntry.Register();

    static string? IDlcAtlasToolkit<Lumo2UISprite, Lumo2UIAtlas, Lumo2UIAtlas.Sprite>.SpriteNameOf(Lumo2UISprite sprite) => sprite.spriteName;

    static Lumo2UIAtlas.Sprite? IDlcAtlasToolkit<Lumo2UISprite, Lumo2UIAtlas, Lumo2UIAtlas.Sprite>.GetSprite(Lumo2UIAtlas atlas, string? spriteName) =>
        atlas.GetSprite(spriteName);

    static void IDlcAtlasToolkit<Lumo2UISprite, Lumo2UIAtlas, Lumo2UIAtlas.Sprite>.SetAtlasAndSpriteFast(Lumo2UISprite sprite, Lumo2UIAtlas? atlas, Lumo2UIAtlas.Sprite? record) =>
        sprite.SetAtlasAndSpriteFast(atlas, record);

    // Bundles carry their own copies of the toolkit's shaders; the application's own ones draw instead.
    static void IDlcAtlasToolkit<Lumo2UISprite, Lumo2UIAtlas, Lumo2UIAtlas.Sprite>.AdjustLoadedAtlas(Lumo2UIAtlas atlas)
    {
        var material = atlas.spriteMaterial;
        if (material == null)
            return;
        var name = material.Shader.Name;
        if (name.StartsWith("Unlit/", StringComparison.Ordinal) && Shader.Find("Lumo2" + name) is { } own)
            material.Shader = own;
        const string colored = "Lumo2Unlit/Transparent Colored";
        if (material.Shader.Name == colored && Shader.Find(colored) is { } app)
            material.Shader = app;
    }

    /// <summary>
    /// <see cref="DlcAtlasBinder{TKit, TSprite, TAtlas, TRecord}.SettingAtlas"/> on prefix + "0", "1", ... written
    /// with <paramref name="digit"/> digits, until one call answers false; the number of calls that answered true.
    /// </summary>
    public static int SettingAtlasLoop(string atlasPrefixName, int digit, SETTING_OPTION option, OnAtlasLoadCompleteCallback? completeCallback)
    {
        var count = 0;
        for (var i = 0; ; i++)
        {
            SBLoop.Clear();
            SBLoop.Append(atlasPrefixName);
            for (var pad = digit - (int)Lumo2UINumber.CalcDigitCount(i); pad > 0; pad--)
                SBLoop.Append('0');
            SBLoop.Append(i);
            if (!SettingAtlas(SBLoop.ToString(), option, completeCallback))
                return count;
            count++;
        }
    }
}
