using System.Numerics;

namespace Kvw.Engine;

/// <summary>
/// The widget toolkit's plain scroll view, on a panel's object: moving the content moves the panel's
/// object one way and its clip offset the other, so the region stays put on screen while its view scrolls.
/// </summary>
public sealed class WidgetScrollView : Behaviour
{
    public WidgetScrollMovement Movement { get; set; } = WidgetScrollMovement.Vertical;

    public Vector2 CustomMovement { get; set; } = new(1f, 0f);

    public WidgetScrollBar? HorizontalScrollBar { get; set; }

    public WidgetScrollBar? VerticalScrollBar { get; set; }

    public Action? OnDragFinished { get; set; }

    public WidgetPanel? Panel => GetComponent<WidgetPanel>();

    public bool CanMoveHorizontally =>
        Movement is WidgetScrollMovement.Horizontal or WidgetScrollMovement.Unrestricted
        || (Movement == WidgetScrollMovement.Custom && CustomMovement.X != 0f);

    public bool CanMoveVertically =>
        Movement is WidgetScrollMovement.Vertical or WidgetScrollMovement.Unrestricted
        || (Movement == WidgetScrollMovement.Custom && CustomMovement.Y != 0f);

    /// <summary>Moves the content by a local offset.</summary>
    public void MoveRelative(Vector3 relative)
    {
        Transform.LocalPosition += relative;
        var panel = Panel;
        if (panel != null)
            panel.ClipOffset -= new Vector2(relative.X, relative.Y);
    }

    /// <summary>Back to where the content began: no offset.</summary>
    public void ResetPosition()
    {
        var panel = Panel;
        if (panel == null)
            return;
        var offset = panel.ClipOffset;
        MoveRelative(new Vector3(offset.X, offset.Y, 0f));
    }
}
