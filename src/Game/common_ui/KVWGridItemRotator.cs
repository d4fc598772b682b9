using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>
/// On a cell view of a horizontally scrolling grid: bends the row onto an arc by setting the cell's depth
/// from its distance to a centre, and fades it with depth between two reference planes.
/// </summary>
public class KVWGridItemRotator : Behaviour
{
    /// <summary>The arc's centre.</summary>
    public SceneObject? at;

    /// <summary>Full opacity at this object's depth, transparent at <see cref="fogEnd"/>'s.</summary>
    public SceneObject? fogStart;
    public SceneObject? fogEnd;

    /// <summary>Its distance from <see cref="at"/> is the arc's radius.</summary>
    public SceneObject? r;

    public Widget? widget;

    // Far below what a depth changes on screen, yet above what a world position loses going through the parents.
    private const float OnArc = 1e-4f;

    protected override void OnStart() => widget = GetComponent<Widget>();

    protected override void OnLateUpdate()
    {
        if (at != null && r != null)
        {
            var centre = at.Transform.Position;
            var radius2 = (r.Transform.Position - centre).LengthSquared();
            var pos = Transform.Position;
            var d = pos - centre;
            var s = radius2 - (d.X * d.X) + (d.Y * d.Y);
            // A cell already on the arc is left alone: moving it to where it is would make its widgets and the
            // panel read the whole cell again every frame.
            if (s > 0f)
            {
                var z = centre.Z - MathF.Sqrt(s);
                if (MathF.Abs(z - pos.Z) > OnArc)
                    Transform.Position = new System.Numerics.Vector3(pos.X, pos.Y, z);
            }
        }
        if (fogStart == null || fogEnd == null || widget == null)
            return;
        var zs = fogStart.Transform.Position.Z;
        var ze = fogEnd.Transform.Position.Z;
        if (zs == ze)
            return;
        var a = (Transform.Position.Z - ze) / (zs - ze);
        widget.Alpha = a < 0f ? 0f : (a > 1f ? 1f : a);
    }
}
