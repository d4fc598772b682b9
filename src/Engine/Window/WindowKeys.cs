namespace Kvw.Engine;

/// <summary>The window's key codes as the game's keys; the back key of a phone is the keyboard's Escape.</summary>
internal static class WindowKeys
{
    private const int Special = 0x40000000;

    /// <summary>The game's key for a window key code; <see cref="KeyCode.None"/> for a key the game has no code for.</summary>
    public static KeyCode Of(int sym)
    {
        switch (sym)
        {
            case 8 or 9 or 13 or 27 or 32 or 127:
            case >= '0' and <= '9':
            case >= 'a' and <= 'z':
                return (KeyCode)sym;
        }
        return sym switch
        {
            Special | 0x4F => KeyCode.RightArrow,
            Special | 0x50 => KeyCode.LeftArrow,
            Special | 0x51 => KeyCode.DownArrow,
            Special | 0x52 => KeyCode.UpArrow,
            // The keypad's enter and the system's back key.
            Special | 0x58 => KeyCode.Return,
            Special | 0x10E => KeyCode.Escape,
            Special | 0xE0 => KeyCode.LeftControl,
            Special | 0xE1 => KeyCode.LeftShift,
            Special | 0xE2 => KeyCode.LeftAlt,
            Special | 0xE4 => KeyCode.RightControl,
            Special | 0xE5 => KeyCode.RightShift,
            Special | 0xE6 => KeyCode.RightAlt,
            _ => KeyCode.None,
        };
    }
}
