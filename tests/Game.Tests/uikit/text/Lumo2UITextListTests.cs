/*
 * Checks how a text list fits its paragraphs into one label, in chat style, which follows the end
 * and can scroll, and in text style. List builds the component on an inactive object so that style
 * and limits are set before it starts.
 */
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.text;

public class Lumo2UITextListTests
{
    private static Lumo2UITextList List(HeadlessHost host, Lumo2UITextList.Style style, int maxEntries = 50)
    {
        var font = TextFonts.NewFont(TextFonts.Load(TextFonts.MonoPath), 21);
        var go = new SceneObject("List");
        go.SetActive(false);
        TextFonts.AddLabel(go.Transform, font, "");
        var list = go.AddComponent<Lumo2UITextList>();
        list.style = style;
        list.maxWidth = 1000f;
        // At 21 px a line, this height holds exactly 10 lines.
        list.maxHeight = 210f;
        list.maxEntries = maxEntries;
        go.SetActive(true);
        return list;
    }

    [Fact]
    public void A_chat_list_shows_its_end_and_the_wheel_scrolls_back()
    {
        using var host = new HeadlessHost();
        var list = List(host, Lumo2UITextList.Style.Chat);
        // Ten paragraphs of three lines give 30 lines; the last ten start at p6c, so a paragraph
        // may be cut at the top.
        for (var p = 0; p < 10; p++)
            list.Add("p" + p + "a\np" + p + "b\np" + p + "c");
        var label = list.textLabel!;
        Assert.Equal(string.Join("\n", ["p6c", "p7a", "p7b", "p7c", "p8a", "p8b", "p8c", "p9a", "p9b", "p9c"]), label.text);
        list.SendMessage("OnScroll", 1f);
        Assert.StartsWith("p6c", label.text); // not selected: no scrolling
        list.SendMessage("OnSelect", true);
        // One wheel unit goes back ten lines, a full page, from p6c to p3b.
        list.SendMessage("OnScroll", 1f);
        Assert.Equal(string.Join("\n", ["p3b", "p3c", "p4a", "p4b", "p4c", "p5a", "p5b", "p5c", "p6a", "p6b"]), label.text);
        list.Clear();
        Assert.Equal("", label.text);
    }

    [Fact]
    public void A_text_list_keeps_its_newest_paragraphs_from_the_top()
    {
        using var host = new HeadlessHost();
        // With two entries allowed, adding the third discards the oldest.
        var list = List(host, Lumo2UITextList.Style.Text, maxEntries: 2);
        list.Add("one");
        list.Add("two");
        list.Add("three");
        Assert.Equal("two\nthree", list.textLabel!.text);
    }
}
