using System.Reflection;
using System.Text;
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
/// language, and every character of its text and of the language's string table has a glyph there.
/// </summary>
[Collection(nameof(PathHelperCollection))]
public sealed class TextCompletenessTests : IDisposable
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
        var faults = new List<string>();
        var templates = Templates();
        Assert.NotEmpty(templates);
        foreach (var (path, root) in templates)
        {
            foreach (var label in root.GetComponentsInChildren<WidgetLabel>(true))
                Check(faults, path, label, label.Font, label.Text);
            foreach (var label in root.GetComponentsInChildren<Lumo2UILabel>(true))
                Check(faults, path, label, label.font, label.text);
        }
        foreach (var (key, text) in LanguageTexts(language))
            CheckText(faults, "the string table", key, MasterFonts.Widget.Final.DynamicFont, text);
        faults.AddRange(MissingTexts(language));
        Assert.True(faults.Count == 0, language + ":\n" + string.Join("\n", faults.Distinct().Take(60)));
    }

    /// <summary>
    /// Keys the code names that the language's start-up table or patched table set gives no text: the string
    /// table's own check adds its findings here, so the same test reports them with the templates'.
    /// </summary>
    private static IEnumerable<string> MissingTexts(LanguageDefine.Languages language) =>
        Kvw.Game.Tests.demo.UiTextKeysTests.KeysWithoutText(language);

    // Every template the game's template builders register.
    private List<(string Path, SceneObject Root)> Templates()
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
        var found = new List<(string, SceneObject)>();
        foreach (var path in Kvw.Engine.Resources.RegisteredPaths())
        {
            if (Kvw.Engine.Resources.Load(path) is SceneObject root)
                found.Add((path, root));
        }
        return found;
    }

    private static void Check(List<string> faults, string template, Component label, object? font, string? text)
    {
        var where = template + ": " + PathOf(label.Transform) + " (" + label.GetType().Name + ")";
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

    private static string PathOf(Transform t) => t.Parent == null ? t.Owner.Name : PathOf(t.Parent) + "/" + t.Owner.Name;
}
