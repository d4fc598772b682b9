using System.Numerics;

namespace Kvw.Engine;

/// <summary>
/// Centres a child of its object (a scroll view's content or a plain grid) in the region of the panel
/// above: that panel's scroll view springs there, or, under a panel without one, this object itself does.
/// It reports the child it centres as soon as it starts; "Recenter" by name centres the closest child.
/// </summary>
public sealed class WidgetCenterOnChild : Behaviour
{
    private Vector3 target;
    private bool springing;
    private WidgetScrollView? movedView;

    public float SpringStrength { get; set; } = 8f;

    /// <summary>Told the child being centred.</summary>
    public Action<SceneObject>? OnCenter { get; set; }

    /// <summary>The child centred last, or none.</summary>
    public SceneObject? CenteredObject { get; private set; }

    /// <summary>Whether the spring towards the centred child still runs.</summary>
    public bool IsSpringing => springing;

    /// <summary>Springs the child into the centre and reports it; one that is not below this object is ignored.</summary>
    public void CenterOn(Transform? child)
    {
        if (child == null || child.IsDestroyed || !child.IsChildOf(Transform))
            return;
        var panel = WidgetPanel.Find(Transform.ParentOrNull) ?? WidgetPanel.Find(Transform);
        if (panel == null)
            return;
        var region = panel.FinalClipRegion;
        var at = panel.Transform.InverseTransformPoint(child.Position);
        var move = new Vector3(region.X - at.X, region.Y - at.Y, 0f);
        var view = panel.GetComponent<WidgetScrollView>();
        if (view != null)
        {
            if (!view.CanMoveHorizontally)
                move.X = 0f;
            if (!view.CanMoveVertically)
                move.Y = 0f;
            view.StopMotion();
            target = view.Transform.LocalPosition + move;
        }
        else
        {
            target = Transform.LocalPosition + move;
        }
        movedView = view;
        springing = true;
        CenteredObject = child.Owner;
        OnCenter?.Invoke(child.Owner);
    }

    /// <summary>Centres the active child closest to the region's centre, ahead by <paramref name="lead"/> in the panel's space.</summary>
    public void Recenter(Vector3 lead)
    {
        var panel = WidgetPanel.Find(Transform.ParentOrNull) ?? WidgetPanel.Find(Transform);
        if (panel == null)
            return;
        var region = panel.FinalClipRegion;
        var centre = new Vector3(region.X, region.Y, 0f) - lead;
        Transform? best = null;
        var bestDistance = float.PositiveInfinity;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.Owner.ActiveInHierarchy)
                continue;
            var at = panel.Transform.InverseTransformPoint(child.Position);
            var d = (new Vector3(at.X, at.Y, 0f) - centre).LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = child;
            }
        }
        CenterOn(best);
    }

    public void Recenter() => Recenter(Vector3.Zero);

    /// <summary>Ends the spring where it is.</summary>
    public void Stop() => springing = false;

    protected internal override void OnEnabled()
    {
        var view = Owner.GetComponentInParent<WidgetScrollView>();
        if (view != null)
            view.CenterOnChild = this;
    }

    protected internal override void OnDisabled()
    {
        springing = false;
        var view = Owner.GetComponentInParent<WidgetScrollView>();
        if (view != null && ReferenceEquals(view.CenterOnChild, this))
            view.CenterOnChild = null;
    }

    protected internal override void OnLateUpdate()
    {
        if (!springing)
            return;
        var view = movedView != null && Exists(movedView) ? movedView : null;
        var mover = view != null ? view.Transform : Transform;
        var current = mover.LocalPosition;
        var next = WidgetMath.SpringLerp(current, target, SpringStrength, Time.UnscaledDeltaTime);
        if ((next - target).LengthSquared() < 0.01f)
        {
            next = target;
            springing = false;
        }
        if (view != null)
            view.MoveRelative(next - current);
        else
            mover.LocalPosition = next;
    }
}
