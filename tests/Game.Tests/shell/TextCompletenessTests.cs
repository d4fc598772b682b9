using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.files.patch;
using Kvw.Shell;
using Kvw.Uikit;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.shell;

/// <summary>
/// Every template the game registers, opened in each language: each label names a font that draws in that
/// language, no label shows a string-table key where its text belongs, and every character of its text and of the
/// language's string table has a glyph there.
/// </summary>
[Collection(nameof(PathHelperCollection))]
public sealed partial class TextCompletenessTests : IDisposable
{
    private readonly LanguageFontsRig rig = new();

    public void Dispose() => rig.Dispose();

    public static TheoryData<LanguageDefine.Languages> Languages =>
        [LanguageDefine.Languages.kr, LanguageDefine.Languages.us, LanguageDefine.Languages.jp, LanguageDefine.Languages.cn, LanguageDefine.Languages.tw];

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_label_of_every_template_draws_its_text_and_the_language_texts_in_its_font(LanguageDefine.Languages language)
    {
        LanguageDefine.Language = language;
        GameContent.Switcher();
        var templates = Templates();
        Assert.NotEmpty(templates);
        var faults = Faults(language, templates);
        foreach (var (key, text) in LanguageTexts(language))
            CheckText(faults, "the string table", key, MasterFonts.Widget.Final.DynamicFont, text);
        faults.AddRange(MissingTexts(language));
        Assert.True(faults.Count == 0, language + ":\n" + string.Join("\n", faults.Distinct().Take(60)));
    }

    /// <summary>A template with one fault of each kind: each is named with its template and its widget.</summary>
    [Fact]
    public void A_fontless_label_a_shown_key_and_a_character_the_font_lacks_are_each_named_with_template_and_widget()
    {
        LanguageDefine.Language = LanguageDefine.Languages.us;
        GameContent.Switcher();
        using var molds = SceneObject.BuildMolds();
        var root = new SceneObject("Popup");
        Child(root, "Fontless").AddComponent<WidgetLabel>().Text = "OK";
        Child(root, "Keyed").AddMasterLabel().Text = "Buy: COMMON_MB_001_OK";
        Child(root, "Unknown").AddMasterLabel().Text = "NOT_A_KNOWN_TEXT_KEY";
        Child(root, "Thai").AddMasterLumo2Label().text = "\u0E01\u0E02";
        Child(root, "Drawn").AddMasterLabel().Text = "Play again";

        var faults = Faults(LanguageDefine.Languages.us, [("Test/Popup", root)]);

        Assert.Equal(4, faults.Count);
        Assert.Contains("Test/Popup: Popup/Fontless (WidgetLabel) has no font", faults);
        Assert.Contains(faults, f => f.StartsWith("Test/Popup: Popup/Keyed (WidgetLabel) shows the key COMMON_MB_001_OK", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("Test/Popup: Popup/Unknown (WidgetLabel) shows the key NOT_A_KNOWN_TEXT_KEY, which has no text", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("Test/Popup: Popup/Thai (Lumo2UILabel): ", StringComparison.Ordinal) && f.EndsWith("cannot draw \"\u0E01\u0E02\"", StringComparison.Ordinal));
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    // What the templates' labels show wrong in the language: no font, a key where its text belongs, or a
    // character their font cannot draw.
    private static List<string> Faults(LanguageDefine.Languages language, List<(string Path, SceneObject Root)> templates)
    {
        var texts = LanguageTexts(language).Where(t => !string.IsNullOrWhiteSpace(t.Text)).Select(t => t.Key).ToHashSet(StringComparer.Ordinal);
        var faults = new List<string>();
        foreach (var (path, root) in templates)
        {
            foreach (var label in root.GetComponentsInChildren<WidgetLabel>(true))
                Check(faults, texts, path, label, label.Font, label.Text);
            foreach (var label in root.GetComponentsInChildren<Lumo2UILabel>(true))
                Check(faults, texts, path, label, label.font, label.text);
        }
        return faults;
    }

    /// <summary>
    /// Keys the code names that the language's start-up table or patched table set gives no text: the string
    /// table's own check adds its findings here, so the same test reports them with the templates'.
    /// </summary>
    private static IEnumerable<string> MissingTexts(LanguageDefine.Languages language) =>
        Kvw.Game.Tests.demo.UiTextKeysTests.KeysWithoutText(language);

    // Every template the game's template builders register.
    internal static List<(string Path, SceneObject Root)> Templates()
    {
        RegisterAll();
        var found = new List<(string, SceneObject)>();
        foreach (var path in Kvw.Engine.Resources.RegisteredPaths())
        {
            if (Kvw.Engine.Resources.Load(path) is SceneObject root)
                found.Add((path, root));
        }
        return found;
    }

    // Registers every template the game's template builders make, unbuilt.
    internal static void RegisterAll()
    {
        foreach (var type in typeof(GameFonts).Assembly.GetTypes())
        {
            if (!type.IsAbstract || !type.IsSealed || !(type.Name.EndsWith("Molds", StringComparison.Ordinal) || type.Name.EndsWith("Mold", StringComparison.Ordinal)))
                continue;
            foreach (var name in new[] { "Register", "RegisterMissing", "RegisterMold", "RegisterMolds" })
            {
                if (type.GetMethod(name, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes) is { } register)
                    register.Invoke(null, null);
            }
        }
        SceneMarlOld.RegisterMolds();
        LoadingIndicator.RegisterMolds();
        CommonPopup.RegisterMold();
        Kvw.Play.IngameSceneConfig.RegisterMold();
    }

    private static void Check(List<string> faults, HashSet<string> texts, string template, Component label, object? font, string? text)
    {
        var where = template + ": " + PathOf(label.Transform) + " (" + label.GetType().Name + ")";
        foreach (Match key in TextKey().Matches(text ?? string.Empty))
        {
            faults.Add(where + " shows the key " + key.Value
                + (texts.Contains(key.Value) ? " instead of its text" : ", which has no text in the string table"));
        }
        switch (font)
        {
            case null:
                faults.Add(where + " has no font");
                return;
            case WidgetFont w when w.Final.IsBitmap:
                return;
            case WidgetFont w:
                CheckText(faults, where, null, w.Final.DynamicFont, text);
                return;
            case Lumo2UIFont f:
                CheckText(faults, where, null, f.replacement?.dynamicFont ?? f.dynamicFont, text);
                return;
        }
    }

    private static void CheckText(List<string> faults, string where, string? key, Font? font, string? text)
    {
        var named = key == null ? where : where + " " + key;
        if (font == null)
        {
            faults.Add(named + ": its font draws nothing in this language");
            return;
        }
        var lacking = new StringBuilder();
        foreach (var c in text ?? string.Empty)
        {
            if (c > ' ' && !font.HasCharacter(c) && lacking.ToString().IndexOf(c, StringComparison.Ordinal) < 0)
                lacking.Append(c);
        }
        if (lacking.Length > 0)
            faults.Add(named + ": " + font.FamilyName + " cannot draw \"" + lacking + "\"");
    }

    // The language's column of the string table, by key.
    public static IEnumerable<(string Key, string Text)> LanguageTexts(LanguageDefine.Languages language)
    {
        var column = "text_" + language.ToString().ToUpperInvariant();
        foreach (var text in DemoTexts.All)
        {
            foreach (var (name, value) in text.Columns())
            {
                if (name == column)
                    yield return (text.Id, value);
            }
        }
    }

    // A string-table key as the code names them: capitals and digits in words joined by underscores.
    [GeneratedRegex("\\b[A-Z][A-Z0-9]*(?:_[A-Z0-9]+)+\\b")]
    private static partial Regex TextKey();

    internal static string PathOf(Transform t) => t.Parent == null ? t.Owner.Name : PathOf(t.Parent) + "/" + t.Owner.Name;
}
