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
            if (s > 0f)
                Transform.Position = new System.Numerics.Vector3(pos.X, pos.Y, centre.Z - MathF.Sqrt(s));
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
