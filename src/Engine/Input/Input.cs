using System.Numerics;

namespace Kvw.Engine;

/// <summary>The current world's input as the game reads it once per frame.</summary>
public static class Input
{
    /// <summary>The scroll wheel of the mouse.</summary>
    public const string ScrollWheelAxis = "Mouse ScrollWheel";

    /// <summary>The controller stick's up and down.</summary>
    public const string VerticalAxis = "Vertical";

    /// <summary>The controller stick's right and left.</summary>
    public const string HorizontalAxis = "Horizontal";

    /// <summary>Touches of this frame (ended and cancelled ones included, in their last frame).</summary>
    public static int TouchCount => TouchScreen.Current.TouchCount;

    public static Touch GetTouch(int index) => TouchScreen.Current.GetTouch(index);

    public static bool GetKey(KeyCode key) => Keyboard.Current.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => Keyboard.Current.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => Keyboard.Current.GetKeyUp(key);

    /// <summary>Whether any key or mouse button is held in this frame.</summary>
    public static bool AnyKey => Keyboard.Current.AnyKey || Mouse.Current.AnyButton;

    /// <summary>The characters typed since the last frame.</summary>
    public static string InputString => Keyboard.Current.InputString;

    /// <summary>The input method's composition string while it composes (empty with composition off).</summary>
    public static string CompositionString =>
        Keyboard.Current.CompositionMode == ImeCompositionMode.Off ? string.Empty : Keyboard.Current.CompositionString;

    public static ImeCompositionMode ImeCompositionMode
    {
        get => Keyboard.Current.CompositionMode;
        set => Keyboard.Current.CompositionMode = value;
    }

    public static Vector2 CompositionCursorPos
    {
        get => Keyboard.Current.CompositionCursorPos;
        set => Keyboard.Current.CompositionCursorPos = value;
    }

    /// <summary>The mouse pointer in screen pixels, origin at the bottom-left corner.</summary>
    public static Vector2 MousePosition => Mouse.Current.Position;

    public static bool GetMouseButton(int button) => Mouse.Current.GetButton(button);

    public static bool GetMouseButtonDown(int button) => Mouse.Current.GetButtonDown(button);

    public static bool GetMouseButtonUp(int button) => Mouse.Current.GetButtonUp(button);

    /// <summary>The value of a named axis in this frame; a name that is no axis is an error.</summary>
    public static float GetAxis(string axisName)
    {
        ArgumentNullException.ThrowIfNull(axisName);
        return axisName switch
        {
            ScrollWheelAxis => Mouse.Current.ScrollDelta,
            VerticalAxis => Joystick.Current.Vertical,
            HorizontalAxis => Joystick.Current.Horizontal,
            _ => throw new ArgumentException("No input axis is named '" + axisName + "'.", nameof(axisName)),
        };
    }
}
