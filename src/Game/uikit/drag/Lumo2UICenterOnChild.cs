/*
 * Recenter runs on enable and again through the draggable panel's onDragFinished callback. It
 * finds that panel once and keeps it, works out the window's centre in world space, picks the
 * closest child and hands the target position to Lumo2SpringPanel.
 */
using System.Numerics;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Uikit;

/// <summary>
/// Makes a draggable list snap: after every drag it springs the panel so that the child nearest the window's
/// centre, allowing for the momentum still in the list, sits in the centre.
/// </summary>
public class Lumo2UICenterOnChild : Behaviour
{
    protected Lumo2UIDraggablePanel? mDrag;
    protected SceneObject? mCenteredObject;
    private Lumo2UIDraggablePanel.OnDragFinished? dragFinished;

    public SceneObject? centeredObject => mCenteredObject;

    protected override void OnEnabled() => Recenter();

    public void OnDragFinished()
    {
        // The panel holds a delegate to this method, which can still be called while the component
        // is disabled.
        if (Enabled)
            Recenter();
    }

    public void Recenter()
    {
        if (mDrag == null)
        {
            mDrag = Lumo2Tools.FindInParents<Lumo2UIDraggablePanel>(Owner);
            if (mDrag == null)
            {
                Debug.LogWarning(GetType().Name + " requires " + nameof(Lumo2UIDraggablePanel) + " on a parent object in order to work", this);
                // Without a draggable panel above, the component turns itself off, so the search
                // and warning are not repeated by later drags.
                Enabled = false;
                return;
            }
            mDrag.onDragFinished = dragFinished ??= OnDragFinished;
        }
        var panel = mDrag.panel;
        if (panel == null)
            return;
        var dt = mDrag.Transform;
        var clip = panel.clipRange;
        var local = dt.LocalPosition;
        // The clip centre is an offset from the panel's own position, so the sum lies in the
        // parent's space and the parent converts it to world space.
        var inParent = new Vector3(local.X + clip.X, local.Y + clip.Y, local.Z);
        var parent = dt.Parent;
        var centre = parent != null ? parent.TransformPoint(inParent) : inParent;
        // Looks back against the motion: momentum 2 with an amount of 35 gives 7 units, so a list
        // gliding right picks the child nearest a point 7 units left of the centre. The momentum
        // is then cleared so that it does not add to the spring.
        var pickingPoint = centre - (mDrag.currentMomentum * (mDrag.momentumAmount * 0.1f));
        mDrag.currentMomentum = Vector3.Zero;

        var trans = Transform;
        Transform? closest = null;
        var min = float.MaxValue;
        for (var i = 0; i < trans.ChildCount; i++)
        {
            var t = trans.GetChild(i);
            var sqr = Vector3.DistanceSquared(t.Position, pickingPoint);
            // The strict comparison keeps the earlier child when two are equally near.
            if (sqr < min)
            {
                min = sqr;
                closest = t;
            }
        }
        if (closest == null)
        {
            mCenteredObject = null;
            return;
        }
        mCenteredObject = closest.Owner;
        var offset = dt.InverseTransformPoint(closest.Position) - dt.InverseTransformPoint(centre);
        var scale = mDrag.scale;
        // An axis with scale 0 does not scroll, so the spring must not move the panel along it.
        if (scale.X == 0f)
            offset.X = 0f;
        if (scale.Y == 0f)
            offset.Y = 0f;
        if (scale.Z == 0f)
            offset.Z = 0f;
        // The panel moves against the offset: a child 30 units right of the centre sends it 30
        // units left.
        Lumo2SpringPanel.Begin(mDrag.Owner, dt.LocalPosition - offset, 8f, mDrag.PixelAnimation);
    }
}
