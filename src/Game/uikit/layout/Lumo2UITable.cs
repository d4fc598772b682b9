using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Packs the direct children of its object, measured by their widgets, into columns and lines with padding.
/// A layout is asked for through <see cref="repositionNow"/>.
/// </summary>
public class Lumo2UITable : Behaviour
{
    public enum Direction
    {
        Down = 0,
        Up = 1,
    }

    public delegate void OnReposition();

    public int columns;
    public Direction direction = Direction.Down;
    public Vector2 padding = Vector2.Zero;
    public bool sorted;
    public bool hideInactive = true;

    /// <summary>Asks for a layout after the next frame's updates.</summary>
    public bool repositionNow;
    public bool keepWithinPanel;
    public OnReposition? onReposition;
    protected Lumo2UIPanel? mPanel;
    protected Lumo2UIDraggablePanel? mDrag;
    protected bool mStarted;
    protected readonly List<Transform> mChildren = [];
}
