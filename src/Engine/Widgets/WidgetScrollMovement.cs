namespace Kvw.Engine;

/// <summary>The axes along which a scroll view moves its content.</summary>
public enum WidgetScrollMovement
{
    Horizontal = 0,
    Vertical = 1,
    Unrestricted = 2,
    Custom = 3,
}
