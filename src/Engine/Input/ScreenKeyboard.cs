namespace Kvw.Engine;

/// <summary>Layout of the on-screen keyboard.</summary>
public enum ScreenKeyboardType
{
    Default = 0,
    ASCIICapable = 1,
    NumbersAndPunctuation = 2,
    URL = 3,
    NumberPad = 4,
    PhonePad = 5,
    NamePhonePad = 6,
    EmailAddress = 7,
}

/// <summary>
/// The phone's on-screen keyboard. The game opens it with a text and polls it every frame; code (tests,
/// recorded scripts) stands in for the user: it edits <see cref="Text"/> and ends the entry with
/// <see cref="Finish"/>. Main thread only; the last keyboard opened on a thread is <see cref="Last"/>.
/// </summary>
public sealed class ScreenKeyboard
{
    [ThreadStatic]
    private static ScreenKeyboard? last;

    private ScreenKeyboard(string text, ScreenKeyboardType type, bool autocorrection, bool multiline, bool secure)
    {
        Text = text;
        Type = type;
        Autocorrection = autocorrection;
        Multiline = multiline;
        Secure = secure;
        Active = true;
    }

    /// <summary>The keyboard opened last, for the code that plays the user.</summary>
    public static ScreenKeyboard? Last => last;

    public string Text { get; set; }

    public ScreenKeyboardType Type { get; }

    public bool Autocorrection { get; }

    public bool Multiline { get; }

    /// <summary>Entry hidden as it is typed (passwords).</summary>
    public bool Secure { get; }

    /// <summary>Shown on screen; the game hides it by setting false.</summary>
    public bool Active { get; set; }

    /// <summary>The user ended the entry (confirmed or cancelled).</summary>
    public bool Done { get; private set; }

    public bool WasCanceled { get; private set; }

    public static ScreenKeyboard Open(string? text, ScreenKeyboardType type = ScreenKeyboardType.Default, bool autocorrection = true, bool multiline = false, bool secure = false)
    {
        var keyboard = new ScreenKeyboard(text ?? string.Empty, type, autocorrection, multiline, secure);
        last = keyboard;
        return keyboard;
    }

    /// <summary>Ends the entry the way the user's done or cancel key would.</summary>
    public void Finish(bool cancelled = false)
    {
        Done = true;
        WasCanceled = cancelled;
        Active = false;
    }
}
