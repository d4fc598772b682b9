/*
 * Switches fonts by writing replacements into shared master fonts, so text bound to a master
 * follows the language without being touched itself. Waking only publishes the switcher in the
 * world's shared holder; a caller must then run the update, which loads a Chinese bundle if needed
 * and walks the entry maps for each toolkit. Entries in those maps name either a bundle font,
 * fetched from the loader, or a fixed substitute. Destruction clears the replacements of the
 * current language's entry and withdraws the switcher from the holder.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Uikit;

namespace Kvw.Shell;

/// <summary>
/// Points the master fonts of both toolkits at the fonts of the current language by setting their
/// replacements: the default entry's maps first, then the language's own. The Chinese fonts come from font
/// bundles of the patched data.
/// </summary>
public sealed class KVWFontSwitcher : Behaviour
{
    private const string TextShader = "GUI/Text Shader";
    private const string DynamicFontShader = "Lumo2Unlit/Transparent Colored (DynamicFont)";

    public const string SimplifiedChineseBundle = "Fonts/SimplifiedChinese/SourceHanSansCN-Medium";
    public const string SimplifiedChineseFont = "SourceHanSansCN-Medium";
    public const string TraditionalChineseBundle = "Fonts/TraditionalChinese/SourceHanSansTW-Medium";
    public const string TraditionalChineseFont = "SourceHanSansTW-Medium";

    // One switcher a world: the start-up of each world applies its own.
    private sealed class Holder
    {
        /// <summary>
        /// Can still point at a destroyed switcher, which is why Instance tests Exists before
        /// handing it out.
        /// </summary>
        public KVWFontSwitcher? Switcher;
    }

    // Set in the scene.
    public WidgetFont? systemFont;
    public Lumo2UIFont? lumo2SystemFont;
    /// <summary>
    /// Entry 0 must be set, because TryChoose gives up on the whole update when it is null; later
    /// null entries are only skipped.
    /// </summary>
    public LanguageEntry[]? languages;

    /// <summary>The live switcher, or null.</summary>
    public static KVWFontSwitcher? Instance => SceneWorld.Current.GetShared<Holder>()?.Switcher is { } s && Exists(s) ? s : null;

    /// <summary>Loads the Chinese font bundle when the language needs one, then applies both toolkits' maps.</summary>
    public void UpdateFontsForKVW()
    {
        // The bundle is loaded before the maps are applied, because Apply asks the loader for its
        // fonts by name and settles for the system font when it gets null.
        var language = LanguageDefine.Language;
        if (language == LanguageDefine.Languages.cn)
            LoadBundleFont(SimplifiedChineseBundle, SimplifiedChineseFont);
        else if (language == LanguageDefine.Languages.tw)
            LoadBundleFont(TraditionalChineseBundle, TraditionalChineseFont);
        UpdateFonts(language);
        UpdateLumo2Fonts(language);
    }

    public void UpdateFonts(LanguageDefine.Languages language)
    {
        if (!TryChoose(language, out var first, out var matched))
            return;
        // The order matters: a master listed in both maps ends with the language's font, one
        // listed only in the default map keeps the default's. A master in neither map keeps the
        // replacement it already had.
        Apply(first.FontMap);
        Apply(matched.FontMap);
    }

    public void UpdateLumo2Fonts(LanguageDefine.Languages language)
    {
        if (!TryChoose(language, out var first, out var matched))
            return;
        Apply(first.Lumo2FontMap, fixShader: true);
        Apply(matched.Lumo2FontMap, fixShader: false);
    }

    public void RevertFonts()
    {
        // Goes by the language set at the time of the call and has no fallback to the default
        // entry, so a language without its own entry clears nothing.
        var entry = CurrentEntry();
        if (entry?.FontMap == null)
            return;
        foreach (var font in entry.FontMap)
        {
            if (font?.MasterFont != null)
                font.MasterFont.Replacement = null;
        }
    }

    public void RevertLumo2Fonts()
    {
        var entry = CurrentEntry();
        if (entry?.Lumo2FontMap == null)
            return;
        foreach (var font in entry.Lumo2FontMap)
        {
            if (font?.MasterFont != null)
                font.MasterFont.replacement = null;
        }
    }

    public static void CopyStyle(Lumo2UIFont target, Lumo2UIFont source)
    {
        target.dynamicFontSize = source.dynamicFontSize;
        target.dynamicFontStyle = source.dynamicFontStyle;
        target.horizontalSpacing = source.horizontalSpacing;
        target.verticalSpacing = source.verticalSpacing;
    }

    protected override void OnAwake()
    {
        var world = SceneWorld.Current;
        var held = world.GetShared<Holder>();
        // The holder is made once and reused, so when several switchers wake in one world the last
        // one is the live one.
        if (held == null)
            world.SetShared(held = new Holder());
        held.Switcher = this;
    }

    protected override void OnDestroyed()
    {
        RevertLumo2Fonts();
        RevertFonts();
        // The identity check keeps a switcher that goes late from unregistering a newer one that
        // has taken its place.
        if (SceneWorld.Current.GetShared<Holder>() is { } held && ReferenceEquals(held.Switcher, this))
            held.Switcher = null;
    }

    private static void LoadBundleFont(string remotePath, string fontName) =>
        KVWAssetBundleFontLoader.Instance.Load(QL2AssetPathHelper.GetLocalPathForRemotePlatformAsset(remotePath), fontName);

    private static string Code(LanguageDefine.Languages language) => LanguageDefine.NameOf(language);

    // The default entry and the language's own (the default again when it has none).
    private bool TryChoose(LanguageDefine.Languages language, out LanguageEntry first, out LanguageEntry matched)
    {
        // On a false return both results are null and must not be read.
        first = matched = null!;
        if (languages == null || languages.Length == 0 || languages[0] == null)
            return false;
        first = languages[0];
        // With entries "kr" and "cn", the language tw finds no match, so matched is the "kr" entry
        // and the same map is simply applied twice.
        matched = Find(Code(language)) ?? first;
        return true;
    }

    private LanguageEntry? CurrentEntry() =>
        languages == null || languages.Length == 0 ? null : Find(LanguageDefine.LanguageString);

    private LanguageEntry? Find(string code)
    {
        foreach (var entry in languages!)
        {
            // The comparison is exact and case-sensitive, and the first of two entries with the
            // same code wins.
            if (entry != null && entry.Language == code)
                return entry;
        }
        return null;
    }

    private void Apply(FontEntry[]? map)
    {
        if (map == null)
            return;
        var loader = KVWAssetBundleFontLoader.Instance;
        foreach (var entry in map)
        {
            if (entry?.MasterFont == null)
                continue;
            // A null result, from an unset substitute or an unset system font, clears the master's
            // replacement just as a revert does.
            entry.MasterFont.Replacement = entry.UseAssetBundleFont
                ? loader.GetUIFont(entry.AssetBundleFontName) ?? systemFont
                : entry.SubstituteFont;
        }
    }

    private void Apply(Lumo2FontEntry[]? map, bool fixShader)
    {
        if (map == null)
            return;
        var loader = KVWAssetBundleFontLoader.Instance;
        foreach (var entry in map)
        {
            if (entry?.MasterFont == null)
                continue;
            Lumo2UIFont? font;
            if (entry.UseAssetBundleFont)
            {
                font = loader.GetLumo2UIFont(entry.AssetBundleFontName);
                // Done before the fallback below, so the system font's own material is never
                // altered here.
                if (font != null && fixShader)
                    FixShader(font);
                font ??= lumo2SystemFont;
            }
            else
            {
                font = entry.SubstituteFont;
            }
            entry.MasterFont.replacement = font;
        }
    }

    // A bundle font comes with the engine's text shader; the toolkit draws dynamic fonts with its own.
    private static void FixShader(Lumo2UIFont font)
    {
        var material = font.material;
        var name = material?.Shader.Name;
        // A font already switched no longer contains the searched text, so repeated updates leave
        // it alone. A font without a material also ends here.
        if (name == null || !name.Contains(TextShader, StringComparison.Ordinal))
            return;
        // Only the matching part of the name is swapped and anything around it stays; if no shader
        // has the resulting name, the material keeps its present one.
        var shader = Shader.Find(name.Replace(TextShader, DynamicFontShader, StringComparison.Ordinal));
        if (shader != null)
            material!.Shader = shader;
    }

    /// <summary>One language's fonts: the newer toolkit's and the older toolkit's maps.</summary>
    public class LanguageEntry
    {
        /// <summary>A language code: "kr", "us", "cn", "tw" or "jp"; entry 0 is the default.</summary>
        public string Language = string.Empty;
        public FontEntry[]? FontMap;
        public Lumo2FontEntry[]? Lumo2FontMap;
    }

    public class FontEntry
    {
        public WidgetFont? MasterFont;
        /// <summary>
        /// Decides which of the next two fields counts: true uses the bundle font name, false the
        /// substitute, and the other is ignored.
        /// </summary>
        public bool UseAssetBundleFont;
        public WidgetFont? SubstituteFont;
        public string AssetBundleFontName = string.Empty;
    }

    public class Lumo2FontEntry
    {
        public Lumo2UIFont? MasterFont;
        public bool UseAssetBundleFont;
        public Lumo2UIFont? SubstituteFont;
        public string AssetBundleFontName = string.Empty;
    }
}
