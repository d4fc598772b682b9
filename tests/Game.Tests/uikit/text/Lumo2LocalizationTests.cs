/*
 * Tests the path from language files to the text on screen. Lumo2ByteReader splits a file into
 * keys and texts, Lumo2Localization loads the chosen language and broadcasts it, and localized
 * labels and popup lists take up the new text. The chosen language is kept in Preferences and the
 * localization object in a static instance, so the scene tests clear the preference at the start
 * and destroy the object at the end.
 */
using System.Text;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.text;

[Collection(VirtualScreenCollection.Name)]
public class Lumo2LocalizationTests
{
    /// <summary>
    /// The asset's name serves as the language's name. UTF-8 is needed for the Hangul texts.
    /// </summary>
    private static TextAsset Language(string name, string text) => new(name, Encoding.UTF8.GetBytes(text)) { Name = name };

    [Fact]
    public void Language_files_read_key_and_text_around_the_first_equals_signs()
    {
        // A run of equals signs counts as one separator and leading ones are skipped, so "d==4"
        // gives 4 and "=e=5" gives e = 5; later ones stay in the text, as in "x = y". Lines
        // without a key and text pair, "c" and "==", give no entry, while "g = " gives an empty
        // text. The second b replaces the first.
        var bytes = Encoding.UTF8.GetBytes("a = 1\nb=2=3\nc\nd==4\r\n=e=5\r\n\r\n\t\tf = x = y\ng = \n==\n가 = 나\nb = again");
        var dict = new Lumo2ByteReader(bytes).ReadDictionary();
        Assert.Equal(new Dictionary<string, string>
        {
            ["a"] = "1",
            ["b"] = "again",
            ["d"] = "4",
            ["e"] = "5",
            ["f"] = "x = y",
            ["g"] = "",
            ["가"] = "나",
        }, dict);

        // Blank lines and the leading tab are skipped, and the end of the data gives null. A
        // reader over a null array behaves as if already at its end.
        var reader = new Lumo2ByteReader(Encoding.UTF8.GetBytes("\r\n\tone\r\ntwo"));
        Assert.Equal("one", reader.ReadLine());
        Assert.Equal("two", reader.ReadLine());
        Assert.Null(reader.ReadLine());
        Assert.False(reader.canRead);
        Assert.Null(new Lumo2ByteReader((byte[]?)null).ReadLine());
    }

    [Fact]
    public void Languages_load_broadcast_and_an_unknown_one_empties_the_texts_but_keeps_the_name()
    {
        using var scene = new UiScene();
        Preferences.DeleteKey(Lumo2Localization.LanguagePreference);
        var locObject = new SceneObject("loc");
        // Kept inactive until the languages are assigned, so that activation finds them. The null
        // entry checks that a gap in the list is tolerated.
        locObject.SetActive(false);
        var loc = locObject.AddComponent<Lumo2Localization>();
        loc.languages = [null, Language("English", "hello = Hello\ntitle = Rhythm"), Language("Korean", "hello = 안녕\ntitle = 리듬")];
        locObject.SetActive(true);
        Assert.Same(loc, Lumo2Localization.instance);

        var font = TextFonts.NewFont(TextFonts.Load(TextFonts.HangulPath), 20);
        var label = TextFonts.AddLabel(scene.Panel.cachedTransform, font, "hello");
        var localize = label.Owner.AddComponent<Lumo2UILocalize>();
        Assert.Equal("English", loc.currentLanguage); // no preference, no starting language: the first file
        scene.Frame();
        Assert.Equal("Hello", label.text);
        // No key is set in this test: the component took the label's starting text as its key.
        Assert.Equal("hello", localize.key);

        // The label changes without another frame, so the broadcast runs within the assignment.
        loc.currentLanguage = "Korean";
        Assert.Equal("안녕", label.text);
        Assert.Equal("Korean", Preferences.GetString(Lumo2Localization.LanguagePreference));
        Assert.Equal("리듬", loc.Get("title"));
        Assert.Equal("missing", loc.Get("missing"));

        loc.currentLanguage = "Klingon";
        // With the table emptied, "title" comes back as its own key. The saved preference is
        // removed too, yet the name still reads Korean.
        Assert.Equal("title", loc.Get("title"));
        Assert.False(Preferences.HasKey(Lumo2Localization.LanguagePreference));
        Assert.Equal("Korean", loc.currentLanguage);

        // A second component must give way: its whole object is destroyed and the first remains
        // the instance.
        var second = new SceneObject("second loc");
        second.AddComponent<Lumo2Localization>();
        scene.Frame();
        Assert.True(second.IsDestroyed);
        Assert.Same(loc, Lumo2Localization.instance);
        EngineObject.DestroyNow(locObject);
    }

    [Fact]
    public void A_popup_list_announces_its_first_item_once_and_a_language_selection_switches_the_language()
    {
        using var scene = new UiScene();
        Preferences.DeleteKey(Lumo2Localization.LanguagePreference);
        // No localization object is built here; reading the instance supplies one, and the test
        // destroys its owner at the end.
        var loc = Lumo2Localization.instance;
        // The language names are also keys in each file, so the popup can show its own items
        // translated.
        loc.languages = [Language("English", "English = English\nKorean = Korean"), Language("Korean", "English = 영어\nKorean = 한국어")];

        var font = TextFonts.NewFont(TextFonts.Load(TextFonts.HangulPath), 20);
        var go = new SceneObject("languages");
        go.SetActive(false);
        go.Transform.SetParent(scene.Panel.cachedTransform, false);
        var list = go.AddComponent<Lumo2UIPopupList>();
        list.textLabel = TextFonts.AddLabel(go.Transform, font, "");
        list.isLocalized = true;
        var announced = new List<string>();
        // The handler is attached while the object is inactive, so it also hears the first
        // announcement.
        list.onSelectionChange = announced.Add;
        go.AddComponent<Lumo2LanguageSelection>();
        go.SetActive(true);
        scene.Frame();

        // The test adds no items itself; they come from the names of the loaded languages.
        Assert.Equal(["English", "Korean"], list.items);
        Assert.Equal(["English"], announced);
        Assert.Equal("English", list.textLabel.text);

        list.selection = "Korean";
        // Selecting the same item again must not announce it a second time.
        list.selection = "Korean";
        Assert.Equal(["English", "Korean"], announced);
        Assert.Equal("Korean", loc.currentLanguage);
        Assert.Equal("한국어", list.textLabel.text); // the broadcast re-localizes the shown item
        // The current list is set back to null once the selection callback is over.
        Assert.Null(Lumo2UIPopupList.current);
        EngineObject.DestroyNow(loc.Owner);
    }
}
