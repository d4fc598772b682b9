/*
 * Drives an input widget through a simulated event rig and checks what the user sees, what the
 * field stores and who is told about it. The Field helper builds the rig, a label and the input on
 * one scene object; tests then select the input, call Type, and compare the stored text with the
 * label, which also carries caret and composition text. FieldRecorder listens on the same object
 * for messages, while the Submitted list is fed by the onSubmit delegate. The validator and
 * saved-field tests need no events, so they use a bare headless host instead. Platform is
 * process-wide state that Field overwrites and the test class puts back.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.input;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.text;

/// <summary>
/// Tests in one xUnit collection run one after another, which matters here because the platform and
/// the IME mode are static.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class Lumo2UIInputTests : IDisposable
{
    /// <summary>
    /// Read while the test class is constructed, before a test body can build a Field that
    /// overwrites the value. xUnit creates a new instance per test, so Dispose restores it after
    /// each one.
    /// </summary>
    private readonly RuntimePlatform platform = Application.Platform;

    public void Dispose() => Application.Platform = platform;

    /// <summary>
    /// Has to sit on the same scene object as the input, because the notifications arrive as
    /// messages matched by method name. Renaming a handler would silence it without a compile
    /// error.
    /// </summary>
    public sealed class FieldRecorder : Behaviour
    {
        public List<string> Heard { get; } = [];

        private void OnSubmit(string text) => Heard.Add("OnSubmit " + text);

        /// <summary>
        /// Stores the field's text at the moment of the call, so the list keeps every intermediate
        /// state and not just the final one.
        /// </summary>
        private void OnInputChanged(Lumo2UIInput field) => Heard.Add("OnInputChanged " + field.text);
    }

    private sealed class Field : IDisposable
    {
        public Field(RuntimePlatform platform, int maxLines = 1, int lineWidth = 0)
        {
            // Set before the input exists, since the platform decides whether selecting it uses
            // the hardware keys or the on-screen keyboard.
            Application.Platform = platform;
            Rig = new EventRig();
            Rig.UseEverything();
            var font = TextFonts.NewFont(TextFonts.Load(TextFonts.MonoPath), 21);
            var go = new SceneObject("Field");
            // Held inactive until label, colours, callback and recorder are in place, so the input
            // wakes up with its finished setup and takes the label's grey text as its placeholder.
            go.SetActive(false);
            Label = TextFonts.AddLabel(go.Transform, font, "Type here");
            Label.color = new Color(0.5f, 0.5f, 0.5f, 1f);
            Label.pivot = Lumo2UIWidget.Pivot.Left;
            Label.maxLineCount = maxLines;
            Label.lineWidth = lineWidth;
            // The x of 10 is the resting position that the overflow test expects to get back.
            Label.cachedTransform.LocalPosition = new Vector3(10f, 0f, 0f);
            Input = go.AddComponent<Lumo2UIInput>();
            Input.activeColor = new Color(1f, 1f, 0f, 1f);
            Input.onSubmit = Submitted.Add;
            Recorder = go.AddComponent<FieldRecorder>();
            go.SetActive(true);
        }

        public EventRig Rig { get; }

        public Lumo2UILabel Label { get; }

        public Lumo2UIInput Input { get; }

        public FieldRecorder Recorder { get; }

        public List<string> Submitted { get; } = [];

        public Keyboard Keys => Keyboard.For(Rig.Host.World);

        /// <summary>Typed text reaches the selection while a key is held.</summary>
        public void Type(string text, KeyCode held = KeyCode.A)
        {
            // The key stays down over the frame that delivers the text and is released in a second
            // frame, so the next call starts with that key up. Other keys pressed by the test,
            // such as Control, stay down.
            Keys.Press(held);
            Keys.Type(text);
            Rig.Frame();
            Keys.Release(held);
            Rig.Frame();
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void A_selected_field_takes_typed_text_and_shows_its_placeholder_again_when_left_empty()
    {
        using var f = new Field(RuntimePlatform.LinuxPlayer);
        f.Input.maxChars = 4;
        f.Input.selected = true;
        Assert.Equal("", f.Input.text);
        Assert.Equal("|", f.Label.text);
        Assert.Equal(new Color(1f, 1f, 0f, 1f), f.Label.color);
        Assert.Equal(ImeCompositionMode.On, Kvw.Engine.Input.ImeCompositionMode);

        // Composition text is shown between the stored text and the caret but is not stored: with
        // a limit of 4, "abcde" is kept as "abcd" and displayed as "abcdx|".
        f.Keys.CompositionString = "x";
        f.Type("abcde");
        Assert.Equal("abcd", f.Input.text);
        Assert.Equal("abcdx|", f.Label.text);
        f.Keys.CompositionString = "";

        // Five backspaces for four characters: the surplus one must do nothing.
        f.Type("\b\b\b\b\b");
        Assert.Equal("", f.Input.text);
        f.Input.selected = false;
        Assert.Equal("Type here", f.Label.text);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), f.Label.color);
        Assert.Equal(ImeCompositionMode.Off, Kvw.Engine.Input.ImeCompositionMode);
    }

    [Fact]
    public void An_overflowing_line_shows_its_tail_at_the_right_end_until_it_fits_again()
    {
        // With the caret, "abcdefg|" needs 8 × 12 = 96 px, so the label drops the front. To keep
        // the tail against the right edge, the pivot flips and x moves by the line width: 10 + 60
        // = 70.
        using var f = new Field(RuntimePlatform.LinuxPlayer, lineWidth: 60);
        f.Input.selected = true;
        f.Type("abcdefg");
        Assert.Equal("defg|", f.Label.text); // five characters of 12 px fit 60 px
        Assert.Equal(Lumo2UIWidget.Pivot.Right, f.Label.pivot);
        Assert.Equal(70f, f.Label.cachedTransform.LocalPosition.X);

        // Four deletions leave "abc|", 48 px wide, which fits again, so pivot and position must
        // both return to their starting values.
        f.Type("\b\b\b\b");
        Assert.Equal("abc|", f.Label.text);
        Assert.Equal(Lumo2UIWidget.Pivot.Left, f.Label.pivot);
        Assert.Equal(10f, f.Label.cachedTransform.LocalPosition.X);
    }

    [Fact]
    public void Enter_submits_and_deselects_and_control_enter_breaks_a_multi_line_label()
    {
        using (var f = new Field(RuntimePlatform.LinuxPlayer))
        {
            f.Input.selected = true;
            // The newline in the middle ends the entry: "ab" is submitted, the field loses
            // selection, and "cd" does not reach the submitted text.
            f.Type("ab\ncd", KeyCode.Return);
            Assert.Equal(["ab"], f.Submitted);
            Assert.False(f.Input.selected);
            Assert.Contains("OnSubmit ab", f.Recorder.Heard);
            Assert.Null(Lumo2UIInput.current);
        }
        // A line limit of 0 means unlimited, which is what lets Control with Enter insert a break.
        // The first Field is already disposed here, so two rigs never overlap.
        using (var f = new Field(RuntimePlatform.LinuxPlayer, maxLines: 0))
        {
            f.Input.selected = true;
            f.Keys.Press(KeyCode.LeftControl);
            f.Type("ab\ncd", KeyCode.Return);
            Assert.Empty(f.Submitted);
            Assert.Equal("ab\ncd", f.Input.text);
            // One notification per accepted character, the line break included: a, b, newline, c,
            // d.
            Assert.Equal(5, f.Recorder.Heard.Count(h => h.StartsWith("OnInputChanged", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void Phones_type_through_the_on_screen_keyboard_and_its_text_goes_through_the_validator()
    {
        using var f = new Field(RuntimePlatform.Android);
        // Set before selection, because selecting opens the screen keyboard, and its secure and
        // autocorrection options are checked straight afterwards.
        f.Input.isPassword = true;
        // Returning the null character rejects a character; any other result is what gets stored.
        f.Input.validator = (text, c) => c is >= '0' and <= '9' ? c : '\0';
        f.Input.selected = true;
        var keyboard = ScreenKeyboard.Last!;
        Assert.True(keyboard.Secure);
        Assert.False(keyboard.Autocorrection);
        Assert.True(f.Label.password);

        // The keyboard replaces its whole text rather than sending keystrokes. The next frame
        // filters "12a3" to "123" and writes that back, so keyboard and field agree.
        keyboard.Text = "12a3";
        f.Rig.Frame();
        Assert.Equal("123", f.Input.text);
        Assert.Equal("123", keyboard.Text);
        Assert.Equal("***|", f.Label.processedText); // the caret is the last character shown

        // Closing the keyboard takes effect on the following frame, where it counts as a submit.
        keyboard.Finish();
        f.Rig.Frame();
        Assert.Equal(["123"], f.Submitted);
        Assert.False(f.Input.selected);
        Assert.False(keyboard.Active);
    }

    /// <summary>
    /// Each rule judges a character by the text kept so far. In "-1.2.-3" the first minus and first
    /// point pass, while the second point and the later minus are dropped, giving "-1.23". For
    /// names, a repeated space and a second apostrophe are dropped and letter case is corrected.
    /// </summary>
    [Theory]
    [InlineData(Lumo2UIInputValidator.Validation.Name, "john smith", "John Smith")]
    [InlineData(Lumo2UIInputValidator.Validation.Name, "ann  o'neil's", "Ann O'neils")]
    [InlineData(Lumo2UIInputValidator.Validation.Name, "MARY", "Mary")]
    [InlineData(Lumo2UIInputValidator.Validation.Integer, "-1-2x3", "-123")]
    [InlineData(Lumo2UIInputValidator.Validation.Float, "-1.2.-3", "-1.23")]
    [InlineData(Lumo2UIInputValidator.Validation.Alphanumeric, "a-B_9!", "aB9")]
    [InlineData(Lumo2UIInputValidator.Validation.Username, "Ab.C1", "abc1")]
    [InlineData(Lumo2UIInputValidator.Validation.None, "a-b", "a-b")]
    public void Validators_filter_typed_characters(Lumo2UIInputValidator.Validation logic, string typed, string kept)
    {
        using var host = new HeadlessHost();
        var validator = new SceneObject("v").AddComponent<Lumo2UIInputValidator>();
        validator.logic = logic;
        var text = "";
        foreach (var c in typed)
        {
            // Feeds back the accepted text, not the typed text, so a dropped character cannot
            // influence later decisions.
            var r = validator.Validate(text, c);
            if (r != 0)
                text += r;
        }
        Assert.Equal(kept, text);
    }

    [Fact]
    public void A_saved_field_stores_its_text_at_quit_but_never_a_password()
    {
        using var host = new HeadlessHost();
        // Preferences outlive the scene objects, so a random key keeps values from other runs out
        // of the assertions.
        var key = "t19.field." + Guid.NewGuid().ToString("N");
        var go = new SceneObject("saved");
        var saved = go.AddComponent<Lumo2UIInputSaved>();
        saved.playerPrefsField = key;
        saved.SetTextForce("coupon");
        saved.SendMessage("OnApplicationQuit");
        host.RunFrames(1);
        EngineObject.DestroyNow(go);
        Assert.Equal("coupon", Preferences.GetString(key));

        var secret = new SceneObject("secret").AddComponent<Lumo2UIInputSaved>();
        secret.playerPrefsField = key + ".pw";
        secret.isPassword = true;
        secret.SetTextForce("hunter2");
        EngineObject.DestroyNow(secret.Owner);
        Assert.False(Preferences.HasKey(key + ".pw"));

        var again = new SceneObject("again");
        // Inactive until the key is assigned, because the stored text is loaded when the component
        // starts up.
        again.SetActive(false);
        var loaded = again.AddComponent<Lumo2UIInputSaved>();
        loaded.playerPrefsField = key;
        again.SetActive(true);
        host.RunFrames(1);
        Assert.Equal("coupon", loaded.text);
        Assert.Equal("coupon", loaded.oldText);
        Preferences.DeleteKey(key);
    }
}
