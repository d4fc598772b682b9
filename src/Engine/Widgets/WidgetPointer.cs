using System.Numerics;

namespace Kvw.Engine;

/// <summary>One pointer of the widget toolkit's event camera: a finger or the mouse.</summary>
public sealed class WidgetPointer
{
    /// <summary>Whether a release may still count as a click.</summary>
    public enum ClickNotification
    {
        None = 0,
        Always = 1,
        BasedOnDelta = 2,
    }

    /// <summary>The finger id, or -1 for the left mouse button.</summary>
    public int Id { get; internal set; } = -1;

    public Vector2 Pos { get; internal set; }

    /// <summary>The movement of the last move.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The movement since the press.</summary>
    public Vector2 TotalDelta { get; internal set; }

    /// <summary>The object under the pointer, or none.</summary>
    public SceneObject? Current { get; internal set; }

    /// <summary>The object the press went to, while held.</summary>
    public SceneObject? Pressed { get; internal set; }

    /// <summary>Drag handlers set it to keep a drag from ending in a click.</summary>
    public ClickNotification Click { get; set; } = ClickNotification.Always;

    internal bool Down { get; set; }
}
