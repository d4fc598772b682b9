using Kvw.Engine;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.Files;

/// <summary>
/// Loads fonts out of asset-bundle files on the device and keeps them by name, on a scene object that
/// survives scene changes. A name, once loaded, stays registered.
/// </summary>
public sealed class KVWAssetBundleFontLoader : Behaviour
{
    // One loader a world: fonts rasterize into their own textures, which only their world's frames may touch.
    private sealed class Holder
    {
        public KVWAssetBundleFontLoader? Loader;
    }

    private readonly Dictionary<string, Font?> fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WidgetFont> uiFonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Lumo2UIFont> lumo2UiFonts = new(StringComparer.Ordinal);

    public static KVWAssetBundleFontLoader Instance
    {
        get
        {
            var world = SceneWorld.Current;
            var held = world.GetShared<Holder>();
            if (held == null)
            {
                held = new Holder();
                world.SetShared(held);
            }
            if (held.Loader == null)
            {
                var holder = new SceneObject("__FontLoader");
                holder.KeepAcrossLoads();
                held.Loader = holder.AddComponent<KVWAssetBundleFontLoader>();
            }
            return held.Loader;
        }
    }

    public void Load(string abPath, string fontName)
    {
        if (!File.Exists(abPath))
        {
            Debug.LogError(abPath + " is not found");
            return;
        }
        LoadAssetBundleFromBytes(File.ReadAllBytes(abPath), fontName);
    }

    public void LoadAssetBundleFromBytes(byte[] bytes, string fontName)
    {
        if (fonts.ContainsKey(fontName))
            return;
        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.LoadFromMemory(bytes);
        }
        catch (InvalidDataException e)
        {
            // Nothing is registered, so a later attempt with a good bundle can still succeed.
            Debug.LogError(e.Message);
            return;
        }
        var font = bundle.LoadAsset<Font>(fontName);
        fonts[fontName] = font;
        bundle.Unload(false);
        var uiFont = Owner.AddComponent<WidgetFont>();
        uiFont.DynamicFont = font;
        uiFonts[fontName] = uiFont;
        var lumo2UiFont = Owner.AddComponent<Lumo2UIFont>();
        lumo2UiFont.dynamicFont = font;
        lumo2UiFonts[fontName] = lumo2UiFont;
    }

    /// <summary>Whether a font of that name was loaded (possibly without a font, when its bundle lacked it).</summary>
    public bool IsRegistered(string fontName) => fonts.ContainsKey(fontName);

    /// <summary>The widget toolkit's font registered under the name, or null.</summary>
    public WidgetFont? GetUIFont(string fontName) => uiFonts.GetValueOrDefault(fontName);

    /// <summary>The engine font registered under the name, or null.</summary>
    public Font? GetFont(string fontName) => fonts.GetValueOrDefault(fontName);

    /// <summary>The older toolkit's font made for the name, printing through its engine font, or null.</summary>
    public Lumo2UIFont? GetLumo2UIFont(string fontName) => lumo2UiFonts.GetValueOrDefault(fontName);
}
