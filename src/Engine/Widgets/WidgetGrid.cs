using System.Numerics;

namespace Kvw.Engine;

/// <summary>Lays its active children out in rows or columns of fixed cells, in child order.</summary>
public sealed class WidgetGrid : Behaviour
{
    public enum Arrangement
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public Arrangement Arrange { get; set; } = Arrangement.Horizontal;

    public float CellWidth { get; set; } = 200f;

    public float CellHeight { get; set; } = 200f;

    /// <summary>Cells per line; 0 puts every cell on one line.</summary>
    public int MaxPerLine { get; set; }

    public bool HideInactive { get; set; } = true;

    public Action? OnReposition { get; set; }

    /// <summary>Asks for a reposition in the grid's next update (children added or shown this frame are placed then).</summary>
    public bool RepositionNow { get; set; }

    /// <summary>Places the children: right then down for horizontal, down then right for vertical.</summary>
    public void Reposition()
    {
        RepositionNow = false;
        var x = 0;
        var y = 0;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (HideInactive && !child.Owner.ActiveSelf)
                continue;
            var z = child.LocalPosition.Z;
            child.LocalPosition = Arrange == Arrangement.Horizontal
                ? new Vector3(CellWidth * x, -CellHeight * y, z)
                : new Vector3(CellWidth * y, -CellHeight * x, z);
            if (++x >= MaxPerLine && MaxPerLine > 0)
            {
                x = 0;
                y++;
            }
        }
        OnReposition?.Invoke();
    }

    protected internal override void OnStart() => Reposition();

    protected internal override void OnUpdate()
    {
        if (RepositionNow)
            Reposition();
    }
}
