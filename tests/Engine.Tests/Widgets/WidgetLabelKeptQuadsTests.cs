/*
 * Checks that a label which reuses quads from texts it showed earlier still gives the right
 * result. The main test draws two texts, applies one named change, shows the first text again and
 * compares the output with that of a newly made label. The others look at the glyphs requested for
 * a text shown again, at placing the quads through a matrix, and at which font a label draws with
 * when two worlds are alive. Dynamic and Label build the objects, and Quads plays the panel's part
 * by readying the glyphs before writing.
 */
using System.Numerics;
using Kvw.Engine.Tests.Rendering;

namespace Kvw.Engine.Tests.Widgets;

/// <summary>A label keeps its laid-out quads between redraws: after each kind of change it must still draw what a label made afresh draws.</summary>
public class WidgetLabelKeptQuadsTests
{
    [Theory]
    [InlineData("the text shown before")]
    [InlineData("the text shown before, in another colour")]
    [InlineData("the text shown before, at another size")]
    [InlineData("the text shown before, with an outline")]
    [InlineData("the master font pointed at another font")]
    [InlineData("the glyph texture packed again")]
    [InlineData("the panel faded")]
    [InlineData("the text shown before, as another string of it")]
    [InlineData("the text shown before, as characters")]
    [InlineData("characters, then the text shown before as a string")]
    [InlineData("the text shown three texts before")]
    [InlineData("the text shown three texts before, in another colour since the second")]
    [InlineData("the text shown further back than the label keeps")]
    public void Kept_quads_are_those_a_fresh_label_lays(string change)
    {
        using var host = new HeadlessHost();
        var master = new SceneObject("master").AddComponent<WidgetFont>();
        var first = Dynamic("first", string.Empty);
        // The label is given the master and reaches the real font through its replacement, so a
        // case can swap the font without touching the label.
        master.Replacement = first;
        var label = Label(master, "Song 1");
        // The result is thrown away; the call matters because drawing gives the label quads to
        // keep. "Song 1" is drawn and then replaced by "Song 22", so showing it again is a return
        // to an earlier text.
        Quads(label, 1f);
        label.Text = "Song 22";
        Quads(label, 1f);

        var alpha = 1f;
        // Run after the switch, so the change is already in force when the old text returns. A
        // case may replace it to bring the text back by another route.
        Action back = () => label.Text = "Song 1";
        switch (change)
        {
            case "the text shown before":
                break;
            case "the text shown before, as another string of it":
                // Builds a separate string object with equal characters, so comparing references
                // alone would not recognise the text.
                back = () => label.Text = new string("Song 1".AsSpan());
                break;
            case "the text shown before, as characters":
                back = () => label.SetText("Song 1".AsSpan());
                break;
            case "characters, then the text shown before as a string":
                // The same texts now go in as characters, and the default way back then sets "Song
                // 1" as a string. Quads kept from either form have to serve or give way correctly.
                label.SetText("Song 3".AsSpan());
                Quads(label, 1f);
                label.SetText("Song 1".AsSpan());
                Quads(label, 1f);
                label.SetText("Song 22".AsSpan());
                Quads(label, 1f);
                break;
            case "the text shown before, in another colour":
                label.Color = new Color(1f, 0.2f, 0.2f);
                break;
            case "the text shown three texts before":
            case "the text shown three texts before, in another colour since the second":
            case "the text shown further back than the label keeps":
                // With 2 others the texts run Song 1, Song 22, Other x, Other xx, so Song 1 lies
                // three back. With 6 it lies seven back.
                var others = change.StartsWith("the text shown three", StringComparison.Ordinal) ? 2 : 6;
                for (var i = 0; i < others; i++)
                {
                    label.Text = "Other " + new string('x', i + 1);
                    // The colour changes before the third text is drawn, so Song 1 and Song 22
                    // were drawn in the old colour and the later texts in the new one.
                    if (i == 0 && change.EndsWith("the second", StringComparison.Ordinal))
                        label.Color = new Color(1f, 0.2f, 0.2f);
                    Quads(label, 1f);
                }
                break;
            case "the text shown before, at another size":
                label.FontSize = 31;
                break;
            case "the text shown before, with an outline":
                label.EffectStyle = WidgetLabelEffect.Outline;
                break;
            case "the master font pointed at another font":
                // Other glyphs first, so that the same characters lie elsewhere in that font's texture.
                master.Replacement = Dynamic("second", "QWERTYXZ");
                break;
            case "the glyph texture packed again":
                // Asking for 62 characters at size 90 is meant to outgrow the texture. The width
                // check proves that it did; without it the case could pass with the glyphs still
                // where they were.
                var before = first.DynamicFont!.Texture.Width;
                first.DynamicFont.RequestCharactersInTexture("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 90);
                Assert.NotEqual(before, first.DynamicFont.Texture.Width);
                break;
            case "the panel faded":
                // Only the alpha handed to the final two writes changes, while the earlier draws
                // used 1. Quads kept with their old colours would come out too opaque.
                alpha = 0.5f;
                break;
        }
        back();

        var fresh = Label(master, "Song 1");
        // The fresh label takes over the properties the cases alter. A new case that sets some
        // other property must copy it here too, or the two labels will differ for that reason
        // alone.
        fresh.Color = label.Color;
        fresh.FontSize = label.FontSize;
        fresh.EffectStyle = label.EffectStyle;
        var expected = Quads(fresh, alpha);
        var kept = Quads(label, alpha);
        Assert.Equal(expected.Vertices, kept.Vertices);
        Assert.Equal(expected.Uvs, kept.Uvs);
        Assert.Equal(expected.Colors, kept.Colors);
        // Equal texture coordinates mean nothing if they refer to different textures, so the
        // texture must be the same object.
        Assert.Same(fresh.DrawTexture, label.DrawTexture);
    }

    [Theory]
    [InlineData("the text shown before")]
    [InlineData("the text shown before, at another size")]
    [InlineData("the text shown before, from another font")]
    public void A_label_shown_again_has_its_glyphs_in_the_font_and_size_it_draws_with(string change)
    {
        using var host = new HeadlessHost();
        var font = Dynamic("first", string.Empty);
        var label = Label(font, "Song 1");
        Quads(label, 1f);
        label.Text = "Song 22";
        Quads(label, 1f);
        switch (change)
        {
            case "the text shown before, at another size":
                label.FontSize = 31;
                break;
            case "the text shown before, from another font":
                // The local variable is reassigned along with the label's font, so the final check
                // asks the font now in use and not the first one.
                font = Dynamic("second", string.Empty);
                label.Font = font;
                break;
        }
        label.Text = "Song 1";
        // Nothing is written after this call, so readying alone must have put the glyphs in the
        // font. At size 31 those made at 24 don't count, because the lookup goes by size as well.
        label.DrawsReady();
        Assert.All("Song 1", c => Assert.True(font.DynamicFont!.GetCharacterInfo(c, out _, label.FontSize)));
    }

    [Fact]
    public void A_placement_that_turns_or_moves_the_label_places_its_kept_quads_as_a_whole_transform_does()
    {
        using var host = new HeadlessHost();
        var font = Dynamic("font", string.Empty);
        var label = Label(font, "Rank 12");
        // One label goes through all four in turn: two plain offsets, then a rotation, then a
        // scale. What it keeps from one placement is therefore there when the next one comes.
        var placements = new[]
        {
            Matrix4x4.CreateTranslation(10.5f, -3.25f, 0f),
            Matrix4x4.CreateTranslation(-200.125f, 40f, 0f),
            Matrix4x4.CreateRotationZ(0.3f) * Matrix4x4.CreateTranslation(7f, 9f, 0f),
            Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateTranslation(7f, 9f, 0f),
        };
        foreach (var placement in placements)
        {
            var (local, _, _) = Quads(label, 1f);
            var placed = new Vector3[local.Length];
            Assert.Equal(local.Length / 4, label.WritePlacedQuads(placed, new Vector2[local.Length], new Color32[local.Length], 1f, placement));
            // Compared by value and not by bits, so a zero of either sign passes here.
            Assert.Equal(local.Select(v => VectorOps.Transform(v, placement)), placed);
        }
    }

    [Fact]
    public void A_label_its_panel_drew_in_one_world_s_frame_follows_each_world_s_master_font_after_it()
    {
        using var first = new HeadlessHost();
        var master = new SceneObject("master").AddComponent<WidgetFont>();
        // Lets the two worlds hold different replacements for one master; the last part of the
        // test depends on it.
        master.ReplacedPerWorld = true;
        var firstFont = Dynamic("first", string.Empty);
        master.Replacement = firstFont;
        var root = new SceneObject("root");
        root.AddComponent<WidgetPanel>();
        var label = Label(master, "Song 1");
        label.Transform.SetParent(root.Transform, false);
        // The label has to be drawn by its panel first, which SeenBy confirms, because the test is
        // about a label that has already taken its font from a frame.
        first.RunFrames(2);
        Assert.Same(root.GetComponent<WidgetPanel>(), label.SeenBy);
        Assert.Same(firstFont.DynamicFont, label.DrawFont);

        // The new host's world becomes the current one, so the replacement set next belongs to it.
        // The label itself isn't touched, yet its DrawFont must follow.
        using var second = new HeadlessHost();
        var secondFont = Dynamic("second", string.Empty);
        master.Replacement = secondFont;
        Assert.Same(secondFont.DynamicFont, label.DrawFont);
        // Going back must bring the first world's font again, at once and also after a new text
        // and another frame.
        first.World.MakeCurrent();
        Assert.Same(firstFont.DynamicFont, label.DrawFont);
        label.Text = "Song 22";
        first.RunFrame();
        Assert.Same(firstFont.DynamicFont, label.DrawFont);
    }

    /// <summary>
    /// Every font is built from the same bytes, so two of them differ in what their textures hold
    /// and not in glyph shapes. The warm characters are requested at 24, the size Label sets.
    /// </summary>
    private static WidgetFont Dynamic(string name, string warm)
    {
        var font = new SceneObject(name).AddComponent<WidgetFont>();
        font.DynamicFont = Font.FromBytes(name, TestImages.FontBytes());
        font.DynamicFont!.RequestCharactersInTexture(warm, 24);
        return font;
    }

    private static WidgetLabel Label(WidgetFont font, string text)
    {
        var label = new SceneObject("label").AddComponent<WidgetLabel>();
        label.Font = font;
        label.FontSize = 24;
        label.Width = 300;
        label.Height = 40;
        label.Text = text;
        return label;
    }

    // What the label writes for a panel, after getting its glyphs ready as a panel does first.
    private static (Vector3[] Vertices, Vector2[] Uvs, Color32[] Colors) Quads(WidgetLabel label, float alpha)
    {
        // Must come before the count and the write, as both depend on the glyphs being ready. The
        // arrays are then sized exactly, four entries to a quad, and the returned count must
        // agree.
        label.DrawsReady();
        var n = label.QuadCount * 4;
        var vertices = new Vector3[n];
        var uvs = new Vector2[n];
        var colors = new Color32[n];
        Assert.Equal(n / 4, label.WriteQuads(vertices, uvs, colors, alpha));
        return (vertices, uvs, colors);
    }
}
