using System.Text;

namespace Kvw.Engine;

/// <summary>
/// The keyboard of one world, with the buttons of a game controller, which devices report as key codes
/// too. Code feeds it key presses, releases and typed text; the game reads them once per frame through
/// <see cref="Input"/>. Events fed between two frames become visible together in the next frame; a key
/// pressed and released before the game saw it is down for one frame and up in the next.
/// Main thread only.
/// </summary>
public sealed class Keyboard
{
    private static readonly bool[] isKey = MakeKeyTable();

    private readonly ButtonStates keys;
    private readonly StringBuilder typed = new();
    private string frameText = string.Empty;

    public Keyboard(FrameClock clock)
    {
        keys = new ButtonStates(clock, isKey.Length);
    }

    /// <summary>The keyboard of the current world, made on first use.</summary>
    public static Keyboard Current => For(SceneWorld.Current);

    public static Keyboard For(SceneWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var keyboard = world.GetShared<Keyboard>();
        if (keyboard is null)
        {
            keyboard = new Keyboard(world.Clock);
            world.SetShared(keyboard);
        }
        return keyboard;
    }

    public void Press(KeyCode key) => keys.Feed(Check(key), true);

    public void Release(KeyCode key) => keys.Feed(Check(key), false);

    /// <summary>Characters typed, seen as the next frame's text.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        typed.Append(text);
    }

    /// <summary>The key is held in this frame.</summary>
    public bool GetKey(KeyCode key)
    {
        var k = Check(key);
        Advance();
        return keys.Held(k);
    }

    /// <summary>The key went down since the last frame.</summary>
    public bool GetKeyDown(KeyCode key)
    {
        var k = Check(key);
        Advance();
        return keys.Down(k);
    }

    /// <summary>The key was let go since the last frame.</summary>
    public bool GetKeyUp(KeyCode key)
    {
        var k = Check(key);
        Advance();
        return keys.Up(k);
    }

    /// <summary>Whether any key is held in this frame.</summary>
    public bool AnyKey
    {
        get
        {
            Advance();
            return keys.AnyHeld;
        }
    }

    /// <summary>Text the input method is composing and has not committed yet; code sets it.</summary>
    public string CompositionString { get; set; } = string.Empty;

    /// <summary>Whether the game asked the input method to compose.</summary>
    public ImeCompositionMode CompositionMode { get; set; }

    /// <summary>Where the game wants the composition window, in screen pixels.</summary>
    public System.Numerics.Vector2 CompositionCursorPos { get; set; }

    /// <summary>The characters typed since the last frame; empty when none were.</summary>
    public string InputString
    {
        get
        {
            Advance();
            return frameText;
        }
    }

    private void Advance()
    {
        if (!keys.Advance())
            return;
        if (typed.Length == 0)
        {
            frameText = string.Empty;
            return;
        }
        frameText = typed.ToString();
        typed.Clear();
    }

    private static int Check(KeyCode key) =>
        (uint)key < (uint)isKey.Length && isKey[(int)key] ? (int)key : throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");

    private static bool[] MakeKeyTable()
    {
        var values = Enum.GetValues<KeyCode>();
        var max = 0;
        foreach (var v in values)
            max = Math.Max(max, (int)v);
        var table = new bool[max + 1];
        foreach (var v in values)
        {
            if (v != KeyCode.None)
                table[(int)v] = true;
        }
        return table;
    }
}
