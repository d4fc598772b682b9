namespace Kvw.Engine;

/// <summary>
/// The root of a widget toolkit interface: its design size. Pointers over it count as over nothing of
/// that toolkit, so the input of other interfaces goes on there.
/// </summary>
public sealed class WidgetRoot : Behaviour
{
    /// <summary>The height of the interface in its own units, whatever the screen's pixel height.</summary>
    public int ActiveHeight { get; set; } = 720;

    /// <summary>The design width and height the interface was laid out for.</summary>
    public int ManualWidth { get; set; } = 1280;

    public int ManualHeight { get; set; } = 720;

    /// <summary>Whether the object is an interface root.</summary>
    public static bool IsRoot(SceneObject? o) => o != null && o.GetComponent<WidgetRoot>() != null;
}
