/*
 * Exercises the component that points master fonts at a substitute, a font from a downloaded
 * bundle or a system font, according to the language. WriteBundle puts a bundle where the loader
 * looks for it, and Switcher builds the component from the entries a test supplies. An update
 * applies the default entry as well as the entry of the chosen language, and the tests read the
 * outcome from each master's replacement. In these tests the kr entry acts as the default.
 */
using System.IO.Compression;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Game.Tests.files.patch;
using Kvw.Game.Tests.uikit.text;
using Kvw.Shell;
using Kvw.Uikit;
using Vantor.Foundation.Patch;
using static Kvw.Shell.KVWFontSwitcher;

namespace Kvw.Game.Tests.shell;

// The language, the platform and the patch tree are process-wide.
[Collection(nameof(PathHelperCollection))]
public sealed class KVWFontSwitcherTests : IDisposable
{
    private const string Cn = "SourceHanSansCN-Medium";
    private const string Tw = "SourceHanSansTW-Medium";

    private readonly HeadlessHost host = new();
    /// <summary>
    /// Holds the process-wide settings as they were before the constructor body changes them, so
    /// that Dispose can put them back.
    /// </summary>
    private readonly (RuntimePlatform, string, LanguageDefine.Languages) saved =
        (Application.Platform, PathHelper.DocumentSubPath, LanguageDefine.Language);
    private readonly List<string> written = [];
    private readonly SceneObject holder = new("fonts");

    public KVWFontSwitcherTests()
    {
        Application.Platform = RuntimePlatform.Android;
        PathHelper.DocumentSubPath = string.Empty;
    }

    public void Dispose()
    {
        // The bundles must not outlive their test: one test writes the Traditional Chinese bundle
        // and another requires that same file to be absent.
        foreach (var path in written)
            File.Delete(path);
        host.Dispose();
        (Application.Platform, PathHelper.DocumentSubPath, LanguageDefine.Language) = saved;
    }

    /// <summary>
    /// Writes a zip with a single font under Fonts/. The bytes are the same test font whatever name
    /// is given, so tests tell fonts apart by object identity and not by their glyphs. The block
    /// closes the entry and then the archive, which completes the zip before anything loads it.
    /// </summary>
    private void WriteBundle(string remotePath, string fontName)
    {
        var path = QL2AssetPathHelper.GetLocalPathForRemotePlatformAsset(remotePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create))
        {
            using var entry = zip.CreateEntry("Fonts/" + fontName + ".ttf").Open();
            entry.Write(File.ReadAllBytes(TextFonts.SansPath));
        }
        written.Add(path);
    }

    private Lumo2UIFont Old(string name) => TextFonts.NewFont(null, name: name);

    private WidgetFont New() => holder.AddComponent<WidgetFont>();

    /// <summary>
    /// An entry that names its substitute directly and needs no bundle.
    /// </summary>
    private static Lumo2FontEntry Sub(Lumo2UIFont master, Lumo2UIFont substitute) => new() { MasterFont = master, SubstituteFont = substitute };

    /// <summary>
    /// An entry without a substitute, whose font is looked up by name among the loaded bundle
    /// fonts.
    /// </summary>
    private static Lumo2FontEntry Bundled(Lumo2UIFont master, string name) => new() { MasterFont = master, UseAssetBundleFont = true, AssetBundleFontName = name };

    private static FontEntry Sub(WidgetFont master, WidgetFont substitute) => new() { MasterFont = master, SubstituteFont = substitute };

    private static FontEntry Bundled(WidgetFont master, string name) => new() { MasterFont = master, UseAssetBundleFont = true, AssetBundleFontName = name };

    private KVWFontSwitcher Switcher(params LanguageEntry[] languages)
    {
        var switcher = new SceneObject("switcher").AddComponent<KVWFontSwitcher>();
        switcher.languages = languages;
        // Both system fonts are separate objects, so a fallback can be recognised by identity.
        switcher.systemFont = New();
        switcher.lumo2SystemFont = Old("system");
        return switcher;
    }

    [Fact]
    public void Simplified_chinese_loads_its_bundle_and_the_matched_entry_wins_over_the_default()
    {
        WriteBundle("Fonts/SimplifiedChinese/SourceHanSansCN-Medium", Cn);
        LanguageDefine.Language = LanguageDefine.Languages.cn;
        // The master called both appears in the kr and cn entries with different targets, while
        // onlyDefault appears in kr alone. Together they show which entry wins and whether the
        // default is still applied.
        Lumo2UIFont both = Old("both"), onlyDefault = Old("default"), substitute = Old("substitute");
        WidgetFont newBoth = New(), newSubstitute = New();
        var switcher = Switcher(
            new LanguageEntry { Language = "kr", Lumo2FontMap = [Sub(both, substitute), Bundled(onlyDefault, Cn)], FontMap = [Sub(newBoth, newSubstitute)] },
            new LanguageEntry { Language = "cn", Lumo2FontMap = [Bundled(both, Cn)], FontMap = [Bundled(newBoth, Cn)] });
        Assert.Same(switcher, KVWFontSwitcher.Instance);

        switcher.UpdateFontsForKVW();

        var loader = KVWAssetBundleFontLoader.Instance;
        var bundled = loader.GetLumo2UIFont(Cn);
        Assert.NotNull(bundled);
        // The kr entry asks for the substitute and the cn entry for the bundle font, so finding
        // the bundle font proves that the matched entry has the last word.
        Assert.Same(bundled, both.replacement);
        Assert.Same(bundled, onlyDefault.replacement);
        Assert.Same(loader.GetUIFont(Cn), newBoth.Replacement);
        Assert.NotNull(newBoth.Replacement!.DynamicFont);
        // The default entry's pass gives the bundle font the toolkit's dynamic-font shader.
        Assert.Equal("Lumo2Unlit/Transparent Colored (DynamicFont)", bundled.material!.Shader.Name);

        // Destruction reverts the current language's entry only.
        EngineObject.DestroyNow(switcher.Owner);
        Assert.Null(KVWFontSwitcher.Instance);
        Assert.Null(both.replacement);
        Assert.Null(newBoth.Replacement);
        Assert.Same(bundled, onlyDefault.replacement);
    }

    [Fact]
    public void Only_the_default_entrys_pass_fixes_a_bundle_fonts_shader()
    {
        WriteBundle("Fonts/TraditionalChinese/SourceHanSansTW-Medium", Tw);
        LanguageDefine.Language = LanguageDefine.Languages.tw;
        Lumo2UIFont master = Old("master"), other = Old("other"), substitute = Old("substitute");
        // Here the default entry holds a plain substitute and only the tw entry uses the bundle
        // font. The default pass never meets that font, so it keeps the shader it was created
        // with.
        var switcher = Switcher(
            new LanguageEntry { Language = "kr", Lumo2FontMap = [Sub(other, substitute)] },
            new LanguageEntry { Language = "tw", Lumo2FontMap = [Bundled(master, Tw)] });

        switcher.UpdateFontsForKVW();

        var bundled = KVWAssetBundleFontLoader.Instance.GetLumo2UIFont(Tw)!;
        Assert.Same(bundled, master.replacement);
        Assert.Same(substitute, other.replacement);
        Assert.Equal(Shader.TextShaderName, bundled.material!.Shader.Name);
    }

    [Fact]
    public void A_missing_bundle_font_falls_back_to_the_toolkits_system_font()
    {
        using var capture = new LogCapture();
        LanguageDefine.Language = LanguageDefine.Languages.tw;
        // Works out the path the loader will try, both to make sure that nothing is there and to
        // find it in the logged error.
        var missing = QL2AssetPathHelper.GetLocalPathForRemotePlatformAsset("Fonts/TraditionalChinese/SourceHanSansTW-Medium");
        Assert.False(File.Exists(missing));
        var master = Old("master");
        var newMaster = New();
        // There is no tw entry, so the kr default applies. Its bundle font name matches nothing
        // loaded, which leaves the system fonts as the last resort for both toolkits.
        var switcher = Switcher(new LanguageEntry { Language = "kr", Lumo2FontMap = [Bundled(master, "NeverLoaded")], FontMap = [Bundled(newMaster, "NeverLoaded")] });

        switcher.UpdateFontsForKVW();

        Assert.True(capture.Contains(LogLevel.Error, missing + " is not found"));
        Assert.Same(switcher.lumo2SystemFont, master.replacement);
        Assert.Same(switcher.systemFont, newMaster.Replacement);
    }

    [Fact]
    public void A_language_without_an_entry_uses_the_default_and_no_entries_change_nothing()
    {
        LanguageDefine.Language = LanguageDefine.Languages.jp;
        Lumo2UIFont master = Old("master"), kr = Old("kr"), us = Old("us");
        var switcher = Switcher(
            new LanguageEntry { Language = "kr", Lumo2FontMap = [Sub(master, kr)] },
            new LanguageEntry { Language = "us", Lumo2FontMap = [Sub(master, us)] });
        switcher.UpdateFontsForKVW();
        Assert.Same(kr, master.replacement);

        // No entry of the current language: nothing to revert.
        switcher.RevertLumo2Fonts();
        Assert.Same(kr, master.replacement);
        // The language passed in counts here, not the current one, which is still jp. The us entry
        // therefore replaces the kr font.
        switcher.UpdateLumo2Fonts(LanguageDefine.Languages.us);
        Assert.Same(us, master.replacement);

        // With an empty list the update, the revert and the destruction find no entry to work on,
        // so the us font set above is still in place at the end.
        switcher.languages = [];
        switcher.UpdateFontsForKVW();
        switcher.RevertFonts();
        EngineObject.DestroyNow(switcher.Owner);
        Assert.Same(us, master.replacement);
    }
}
