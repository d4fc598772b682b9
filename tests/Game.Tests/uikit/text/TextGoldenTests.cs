/*
 * Renders labels and a number display into one small scene and compares the capture with a stored
 * image. It covers alignment, wrapping, colour markup, shadow, outline, Hangul glyphs and padded
 * digits in a single picture, so changing any position, colour or text here changes the expected
 * image too.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.text;

[Collection(VirtualScreenCollection.Name)]
public class TextGoldenTests
{
    /// <summary>
    /// Coordinates are measured from the centre of the scene, and the pivot decides which point of
    /// the text lands on them.
    /// </summary>
    private static Lumo2UILabel Label(UiScene scene, Lumo2UIFont font, string text, Vector2 position, Lumo2UIWidget.Pivot pivot, Color color)
    {
        var label = TextFonts.AddLabel(scene.Panel.cachedTransform, font, text);
        label.pivot = pivot;
        label.color = color;
        label.cachedTransform.LocalPosition = new Vector3(position, 0f);
        return label;
    }

    [Fact]
    public void Labels_aligned_wrapped_marked_up_with_effects_a_hangul_line_and_a_number()
    {
        // The size must match the capture below; x of ±220 leaves a 20 px margin at either side.
        using var scene = new UiScene(480, 320);
        var sans = TextFonts.NewFont(TextFonts.Load(TextFonts.SansPath), 18, "Sans");
        var hangul = TextFonts.NewFont(TextFonts.Load(TextFonts.HangulPath), 20, "Hangul");
        var white = new Color(1f, 1f, 1f, 1f);

        Label(scene, sans, "Left", new Vector2(-220f, 150f), Lumo2UIWidget.Pivot.TopLeft, white);
        Label(scene, sans, "Centre", new Vector2(0f, 150f), Lumo2UIWidget.Pivot.Top, white);
        Label(scene, sans, "Right", new Vector2(220f, 150f), Lumo2UIWidget.Pivot.TopRight, white);

        var wrapped = Label(scene, sans, "A longer line that wraps inside its width, centred", new Vector2(-120f, 110f), Lumo2UIWidget.Pivot.Top, new Color(0.7f, 0.9f, 1f, 1f));
        wrapped.lineWidth = 200;
        // Colour tags nest: the first closing tag returns from green to red, the second to the
        // label's white.
        var markup = Label(scene, sans, "Plain [ff4040]red [40ff40]green[-] red[-] plain", new Vector2(20f, 110f), Lumo2UIWidget.Pivot.TopLeft, white);

        var shadow = Label(scene, sans, "Shadow", new Vector2(-220f, 20f), Lumo2UIWidget.Pivot.TopLeft, new Color(1f, 0.85f, 0.3f, 1f));
        shadow.effectStyle = Lumo2UILabel.Effect.Shadow;
        shadow.effectDistance = new Vector2(2f, 2f);
        var outline = Label(scene, sans, "Outline", new Vector2(-60f, 20f), Lumo2UIWidget.Pivot.TopLeft, white);
        outline.effectStyle = Lumo2UILabel.Effect.Outline;
        outline.effectColor = new Color(0.8f, 0.1f, 0.1f, 1f);

        Label(scene, hangul, "안녕하세요, 리듬 게임", new Vector2(-220f, -30f), Lumo2UIWidget.Pivot.TopLeft, new Color(0.6f, 1f, 0.7f, 1f));

        // Five slots padded to four digits show 427 as 0427, with the highest slot hidden.
        var number = DigitAtlas.Number(scene.Panel.cachedTransform, DigitAtlas.Create(), 5, fillZero: 4);
        number.Transform.LocalPosition = new Vector3(120f, -110f, 0f);
        number.Value = 427;

        // Settings were changed after the labels became active, so frames must run before the
        // picture is taken.
        scene.Frame(2);
        // Checks the wrapping as text first, so a wrong line count is reported on its own and not
        // as an image difference.
        Assert.Equal(3, wrapped.processedText!.Split('\n').Length);
        _ = markup;
        GoldenImage.AssertMatches("uikit_text_labels_and_number", scene.Host.CapturePng(480, 320));
    }
}
