/*
 * Moves a target by following the touch on a plane laid down at the press, then lets the gathered
 * momentum carry it on. OnPress measures the content box and resets the motion, OnDrag moves the
 * target and feeds mMomentum, and OnScroll feeds mScroll, which OnLateUpdate turns into momentum.
 * OnLateUpdate runs on real time and does the gliding, which needs a panel. Limiting to the clip
 * area goes through the panel's ConstrainTargetToBounds, with mBounds shared between the steps.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Lets a finger (or the wheel) drag a target object about, gliding on after the release and, when asked,
/// held inside the clip area of the panel that holds it.
/// </summary>
public class Lumo2UIDragObject : Lumo2IgnoreTimeScale
{
    public enum DragEffect
    {
        None = 0,
        Momentum = 1,
        MomentumAndSpring = 2,
    }

    public Transform? target;
    /// <summary>
    /// Per-axis factor in the target's own rotated axes; a zero locks that axis, as (1, 0, 0)
    /// leaves only sideways movement.
    /// </summary>
    public Vector3 scale = Vector3.One;
    public float scrollWheelFactor;
    public bool restrictWithinPanel;
    public DragEffect dragEffect = DragEffect.MomentumAndSpring;
    public float momentumAmount = 35f;

    protected internal Plane mPlane;
    protected internal Vector3 mLastPos;
    protected internal Lumo2UIPanel? mPanel;
    protected internal bool mPressed;
    protected internal Vector3 mMomentum = Vector3.Zero;
    protected internal float mScroll;
    protected internal Bounds mBounds;

    private bool Live => Enabled && Lumo2Tools.GetActive(Owner);

    private bool Clips => mPanel != null && mPanel.clipping != Lumo2UIDrawCall.Clipping.None;

    /// <summary>
    /// Without a panel there is nothing to restrict to, so the restriction is switched off;
    /// MeasureBounds relies on this, as it uses mPanel unchecked.
    /// </summary>
    public void FindPanel()
    {
        mPanel = target != null ? Lumo2UIPanel.Find(target, false) : null;
        if (mPanel == null)
            restrictWithinPanel = false;
    }

    protected void OnPress(bool pressed)
    {
        if (!Live || target == null)
            return;
        mPressed = pressed;
        if (!pressed)
        {
            // The spring effect lets the target leave the clip area during the drag, so it is
            // brought back here, at the release.
            if (restrictWithinPanel && Clips && dragEffect == DragEffect.MomentumAndSpring)
                mPanel!.ConstrainTargetToBounds(target, ref mBounds, false);
            return;
        }
        if (restrictWithinPanel && mPanel == null)
            FindPanel();
        // Tested again because FindPanel may just have cleared the flag.
        if (restrictWithinPanel)
            MeasureBounds();
        mMomentum = Vector3.Zero;
        mScroll = 0f;
        DisableSpring();
        mLastPos = Lumo2UICamera.lastHit.Point;
        var rotation = mPanel != null ? mPanel.cachedTransform.Rotation
            : Lumo2UICamera.currentCamera != null ? Lumo2UICamera.currentCamera.Transform.Rotation
            : Quaternion.Identity;
        var normal = Vector3.Transform(-Vector3.UnitZ, rotation);
        // A plane holds the points where the dot product with the normal plus D is zero, so D is
        // the negated product for the touched point.
        mPlane = new Plane(normal, -Vector3.Dot(normal, mLastPos));
    }

    protected void OnDrag(Vector2 delta)
    {
        if (!Live || target == null)
            return;
        if (!DragTouch.HitOnPlane(mPlane, out var hit))
            return;
        var offset = hit - mLastPos;
        mLastPos = hit;
        if (offset.X != 0f || offset.Y != 0f)
        {
            var rot = target.Rotation;
            // The offset is turned into the target's axes, scaled there and turned back, so scale
            // also works on a rotated target.
            offset = Vector3.Transform(Vector3.Transform(offset, Quaternion.Inverse(rot)) * scale, rot);
        }
        // Adds 0.67 of the scaled offset: with an amount of 35, about 0.23 of each movement is
        // kept as momentum.
        if (dragEffect != DragEffect.None)
            mMomentum = Vector3.Lerp(mMomentum, mMomentum + (offset * (momentumAmount * 0.01f)), 0.67f);
        if (!restrictWithinPanel)
        {
            target.Position += offset;
            return;
        }
        var before = target.LocalPosition;
        target.Position += offset;
        mBounds = new Bounds(mBounds.Center + (target.LocalPosition - before), mBounds.Extents);
        if (dragEffect != DragEffect.MomentumAndSpring && Clips && mPanel!.ConstrainTargetToBounds(target, ref mBounds, true))
        {
            mMomentum = Vector3.Zero;
            mScroll = 0f;
        }
    }

    protected void OnScroll(float delta)
    {
        if (!Live)
            return;
        // Turning the wheel the other way drops what is left of the old direction instead of first
        // working it off; zero counts as positive.
        if ((mScroll >= 0f) != (delta >= 0f))
            mScroll = 0f;
        mScroll += scrollWheelFactor * delta;
    }

    protected override void OnLateUpdate()
    {
        var dt = UpdateRealTimeDelta();
        if (target == null)
            return;
        if (mPressed)
        {
            // A spring still running would pull the target away from the finger.
            DisableSpring();
            mScroll = 0f;
        }
        else
        {
            mMomentum += scale * (mScroll * -0.05f);
            mScroll = Lumo2Math.SpringLerp(mScroll, 0f, 20f, dt);
            if (mMomentum.Length() > 0.0001f)
            {
                if (mPanel == null)
                    FindPanel();
                if (mPanel != null)
                {
                    target.Position += Lumo2Math.SpringDampen(ref mMomentum, 9f, dt);
                    if (restrictWithinPanel && Clips)
                    {
                        MeasureBounds();
                        // No correction was needed, so a spring left from an earlier one must stop
                        // or it would fight the glide.
                        if (!mPanel.ConstrainTargetToBounds(target, ref mBounds, dragEffect == DragEffect.None))
                            DisableSpring();
                    }
                    return;
                }
            }
            else
            {
                mScroll = 0f;
            }
        }
        // Reached while pressed, or when nothing can glide. Momentum fades without moving the
        // target, so a finger held still before the release leaves little glide.
        Lumo2Math.SpringDampen(ref mMomentum, 9f, dt);
    }

    private void MeasureBounds() => mBounds = Lumo2Math.CalculateRelativeWidgetBounds(mPanel!.cachedTransform, target!);

    private void DisableSpring()
    {
        var sp = target?.Owner.GetComponent<Lumo2SpringPosition>();
        if (sp != null)
            sp.Enabled = false;
    }
}
