/*
 * Tests text entry in WidgetInput from its four sources: typed keys, a paste, the on-screen
 * keyboard and code. Field builds an input with a label, font and collider, and Tap selects it by
 * touch. Input is queued on Keyboard, DeviceClipboard or ScreenKeyboard and takes effect in the
 * next RunFrame, so a test sets it, runs a frame and then reads Value. The last test draws a
 * selected field and follows its caret.
 */
using System.Numerics;
using Kvw.Engine.Tests.Rendering;
using Kvw.Game.Tests;

namespace Kvw.Engine.Tests.Widgets;

public class WidgetInputTests
{
    private static WidgetInput Field(string name, Transform? parent = null)
    {
        var o = new SceneObject(name) { Layer = 8 };
        if (parent != null)
            o.Transform.SetParent(parent, false);
        o.AddComponent<BoxCollider>().Size = new Vector3(200, 40, 0);
        var label = o.AddComponent<WidgetLabel>();
        label.Width = 200;
        label.Height = 40;
        label.Pivot = WidgetPivot.Left;
        label.FontSize = 20;
        var font = new SceneObject("font").AddComponent<WidgetFont>();
        font.DynamicFont = Font.FromBytes("test", TestImages.FontBytes());
        label.Font = font;
        var input = o.AddComponent<WidgetInput>();
        input.Label = label;
        return input;
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the field sees a finger go down and then
    /// up.
    /// </summary>
    private static void Tap(HeadlessHost host, float x, float y)
    {
        TouchScreen.Current.Press(0, x, y);
        host.RunFrame();
        TouchScreen.Current.Release(0);
        host.RunFrame();
    }

    // Letters only, as a name field's filter would; it sees the text so far and the place of the character.
    private static char LettersOnly(string text, int index, char c)
    {
        Assert.Equal(text.Length, index);
        return char.IsLetter(c) ? c : '\0';
    }

    [Fact]
    public void A_tapped_field_takes_typed_text_through_its_filter_and_limit_and_submits_on_return()
    {
        using var host = new HeadlessHost();
        WidgetToolkitTests.EventCamera();
        var input = Field("name");
        input.CharacterLimit = 6;
        input.OnValidate = LettersOnly;
        var events = new List<string>();
        input.OnChange.Add(() => events.Add("change " + WidgetInput.Current!.Value));
        input.OnSubmit.Add(() => events.Add("submit " + WidgetInput.Current!.Value));

        Tap(host, 640, 360);
        Assert.True(input.IsSelected);
        Keyboard.Current.Type("ab1c");
        host.RunFrame();
        // From "abc" the field takes d, e and f and is full at 6, so g and h are dropped. The
        // backspace then removes f, which leaves "abcde".
        Keyboard.Current.Type("defgh\b");
        host.RunFrame();
        Assert.Equal("abcde", input.Value);
        Assert.Equal("abcde", input.Label!.Text);
        Keyboard.Current.Type("x\ry");
        host.RunFrame();
        // Changes are told once per frame, not per character: "ab1c" gives a single "change abc".
        // In the last frame x fills the field, and its change is told before the return submits.
        // The y after it changes nothing.
        Assert.Equal(["change abc", "change abcde", "change abcdex", "submit abcdex"], events);

        // Set by code the text is cut to the limit but not filtered.
        input.Value = "12345678";
        Assert.Equal("123456", input.Value);
    }

    [Fact]
    public void A_paste_is_cut_to_the_limit_and_a_throwing_filter_refuses_its_characters_and_is_logged_once()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        WidgetToolkitTests.EventCamera();
        var input = Field("coupon field");
        input.CharacterLimit = 4;
        input.IsSelected = true;
        DeviceClipboard.Text = "ABCDEFG";
        // The paste is the key chord: Control is already down when V is pressed, and the frame
        // sees both. Of the seven characters on the clipboard the limit of 4 lets in "ABCD".
        Keyboard.Current.Press(KeyCode.LeftControl);
        Keyboard.Current.Press(KeyCode.V);
        host.RunFrame();
        Keyboard.Current.Release(KeyCode.V);
        Keyboard.Current.Release(KeyCode.LeftControl);
        host.RunFrame();
        Assert.Equal("ABCD", input.Value);

        var broken = Field("broken field");
        // The filter throws for both x in "axbxc". Each is left out and the characters after it
        // still go in, but the log gets one error for the field and not two.
        broken.OnValidate = (_, _, c) => c == 'x' ? throw new InvalidOperationException("bad") : c;
        broken.Insert("axbxc");
        Assert.Equal("abc", broken.Value);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"broken field\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_on_screen_keyboard_edits_through_the_filter_and_its_done_key_submits()
    {
        using var host = new HeadlessHost();
        WidgetToolkitTests.EventCamera();
        var input = Field("phone");
        input.OnValidate = LettersOnly;
        input.Value = "ab";
        var submitted = new List<string>();
        input.OnSubmit.Add(() => submitted.Add(input.Value));
        Tap(host, 640, 360);
        // Selecting the field opened this keyboard with the field's text already in it.
        var keyboard = ScreenKeyboard.Last!;
        Assert.Equal("ab", keyboard.Text);

        // The keyboard hands back its whole text; what it changed of ours is replaced, what it added filtered.
        keyboard.Text = "aX9y";
        host.RunFrame();
        Assert.Equal("aXy", input.Value);
        Assert.Equal("aXy", keyboard.Text);
        keyboard.Finish();
        host.RunFrame();
        Assert.Equal(["aXy"], submitted);
        Assert.False(input.IsSelected);

        // Cancelled: no submit.
        input.IsSelected = true;
        // Selecting the field again opened a new keyboard, so Last is read afresh. The list must
        // still hold just the earlier submit.
        ScreenKeyboard.Last!.Finish(cancelled: true);
        host.RunFrame();
        Assert.Single(submitted);
    }

    [Fact]
    public void A_selected_field_shows_its_text_and_a_caret_at_the_end()
    {
        using var host = new HeadlessHost();
        var cam = RenderScene.Camera(60);
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.15f);
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var input = Field("field", panel.Transform);
        // The label's pivot is at its left edge, so moving the field to -100 spreads its 200 width
        // evenly around the middle of the panel.
        input.Transform.LocalPosition = new Vector3(-100, 0, 0);
        var back = new SceneObject("back").AddComponent<WidgetTexture>();
        back.Transform.SetParent(panel.Transform, false);
        back.Width = 210;
        back.Height = 40;
        // The lower depth puts the backdrop behind the text and the caret.
        back.Depth = -1;
        back.Color = new Color(0.25f, 0.25f, 0.3f);
        input.Value = "Nick 7";
        input.IsSelected = true;
        host.RunFrame();
        Assert.True(input.Caret!.Owner.ActiveSelf);
        GoldenImage.AssertMatches("widget_input_caret", host.CaptureFrame(220, 60));

        // The caret blinks: off for the second half of each second.
        for (var i = 0; i < 36; i++)
            host.RunFrame();
        Assert.False(input.Caret.Owner.ActiveSelf);
    }
}
