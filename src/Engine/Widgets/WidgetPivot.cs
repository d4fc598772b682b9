namespace Kvw.Engine;

/// <summary>The point of a widget that sits on its object's position.</summary>
public enum WidgetPivot
{
    TopLeft = 0,
    Top = 1,
    TopRight = 2,
    Left = 3,
    Center = 4,
    Right = 5,
    BottomLeft = 6,
    Bottom = 7,
    BottomRight = 8,
}
