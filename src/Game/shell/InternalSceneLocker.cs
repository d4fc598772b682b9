using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Shell;

/// <summary>
/// The global input lock of the widget toolkit's scenes: a count raised while touches must not reach
/// widgets, plus an override with which an open popup keeps its own buttons usable.
/// </summary>
public static class InternalSceneLocker
{
    private static bool lockStateOverridden;

    /// <summary>The lock count, never below 0 after an operation.</summary>
    public static int LockInputCount { get; private set; }

    /// <summary>Input is locked: the count is raised and no popup overrides it.</summary>
    public static bool LockInputState => !lockStateOverridden && LockInputCount > 0;

    /// <summary>Raises (true) or lowers (false) the count; a lowering at 0 is absorbed.</summary>
    public static void LockInput(bool on)
    {
        LockInputCount += on ? 1 : -1;
        Debug.Log("LOCK = " + LockInputCount);
        if (LockInputCount < 0)
            LockInputCount = 0;
        ApplyInputState();
    }

    /// <summary>A flag, not a count: the last call wins.</summary>
    public static void OverrideLockInputState(bool ov)
    {
        lockStateOverridden = ov;
        ApplyInputState();
    }

    public static void ClearLockInput()
    {
        lockStateOverridden = false;
        LockInputCount = 0;
        OnEnableInput(true);
    }

    /// <summary>Touch on or off on the main event camera; mouse, keyboard and controller are always off.</summary>
    public static void OnEnableInput(bool enable)
    {
        var camera = WidgetEventCamera.Main;
        if (camera == null)
            return;
        camera.UseMouse = false;
        camera.UseKeyboard = false;
        camera.UseController = false;
        camera.UseTouch = enable;
    }

    private static void ApplyInputState() => OnEnableInput(!LockInputState);
}
