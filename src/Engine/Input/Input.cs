namespace Kvw.Engine;

/// <summary>The current world's input as the game reads it once per frame.</summary>
public static class Input
{
    /// <summary>Touches of this frame (ended and cancelled ones included, in their last frame).</summary>
    public static int TouchCount => TouchScreen.Current.TouchCount;

    public static Touch GetTouch(int index) => TouchScreen.Current.GetTouch(index);

    public static bool GetKey(KeyCode key) => Keyboard.Current.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => Keyboard.Current.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => Keyboard.Current.GetKeyUp(key);
}
