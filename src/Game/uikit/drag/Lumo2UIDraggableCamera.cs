/*
 * Moves the camera's own transform, so the content seems to follow the finger. Press measures the
 * content box and stops earlier motion, Drag shifts the camera and gathers momentum, and Scroll
 * stores wheel input that OnUpdate turns into momentum. OnUpdate glides on real time while nothing
 * is pressed. CalculateConstrainOffset compares mBounds with the visible area, so that box has to
 * be measured before ConstrainToBounds is called, as Press and OnUpdate do.
 */
using System.Numerics;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Uikit;

/// <summary>
/// Scrolls a layout larger than the view by moving the camera that draws it: against the finger, with
/// momentum and the wheel, and kept over the content's widget box.
/// </summary>
public class Lumo2UIDraggableCamera : Lumo2IgnoreTimeScale
{
    public Transform? rootForBounds;
    public Vector2 scale = Vector2.One;
    public float scrollWheelFactor;
    public Lumo2UIDragObject.DragEffect dragEffect = Lumo2UIDragObject.DragEffect.MomentumAndSpring;
    public float momentumAmount = 35f;

    protected internal Camera? mCam;
    protected internal Transform? mTrans;
    protected internal bool mPressed;
    protected internal Vector2 mMomentum = Vector2.Zero;
    protected internal Bounds mBounds;
    protected internal float mScroll;
    protected internal Lumo2UIRoot? mRoot;

    public Vector2 currentMomentum
    {
        get => mMomentum;
        set => mMomentum = value;
    }

    protected override void OnAwake()
    {
        mCam = GetComponent<Camera>();
        mTrans = Transform;
        // Without a content root there is no box to stay over, so the component reports it and
        // switches itself off.
        if (rootForBounds != null)
            return;
        Debug.LogError(Lumo2Tools.GetHierarchy(Owner) + " needs the 'Root For Bounds' parameter to be set", this);
        Enabled = false;
    }

    protected override void OnStart() => mRoot = Lumo2Tools.FindInParents<Lumo2UIRoot>(Owner);

    public void Press(bool pressed)
    {
        if (rootForBounds == null)
            return;
        mPressed = pressed;
        if (pressed)
        {
            // Measured once per press; the drags that follow reuse this box.
            mBounds = Lumo2Math.CalculateAbsoluteWidgetBounds(rootForBounds);
            mMomentum = Vector2.Zero;
            mScroll = 0f;
            DisableSpring();
        }
        else if (dragEffect == Lumo2UIDragObject.DragEffect.MomentumAndSpring)
        {
            ConstrainToBounds(false);
        }
    }

    public void Drag(Vector2 delta)
    {
        var touch = Lumo2UICamera.currentTouch;
        if (touch != null)
            touch.clickNotification = Lumo2UICamera.ClickNotification.BasedOnDelta;
        // The root's factor brings the touch delta to the scale of the layout before it is used as
        // a local movement.
        if (mRoot != null)
            delta *= mRoot.pixelSizeAdjustment;
        // The minus sign moves the camera against the finger: a delta of (10, 0) at scale 1 shifts
        // the camera by -10, and the content appears 10 further right.
        var offset = delta * -scale;
        var t = mTrans ??= Transform;
        t.LocalPosition += new Vector3(offset, 0f);
        mMomentum = Vector2.Lerp(mMomentum, mMomentum + (offset * (momentumAmount * 0.01f)), 0.67f);
        // With the spring effect the view may leave the content until the release; the other
        // effects correct at once, and hitting the edge ends the momentum.
        if (dragEffect != Lumo2UIDragObject.DragEffect.MomentumAndSpring && ConstrainToBounds(true))
        {
            mMomentum = Vector2.Zero;
            mScroll = 0f;
        }
    }

    public void Scroll(float delta)
    {
        if (!Enabled || !Lumo2Tools.GetActive(Owner))
            return;
        // A change of wheel direction discards the scroll still pending, so the view turns round
        // at once.
        if ((mScroll >= 0f) != (delta >= 0f))
            mScroll = 0f;
        mScroll += scrollWheelFactor * delta;
    }

    /// <summary>The offset that would move the content's box over the view; the camera moves by its negative.</summary>
    public Vector3 CalculateConstrainOffset()
    {
        if (rootForBounds == null || rootForBounds.ChildCount == 0 || mCam == null)
            return Vector3.Zero;
        // The camera's rectangle is in fractions of the screen, so it is multiplied by the screen
        // size to get pixel corners, which are then turned into world points to compare with the
        // world box.
        var rect = mCam.Rect;
        var bottomLeft = mCam.ScreenToWorldPoint(new Vector3(rect.XMin * Lumo2Screen.RealWidth, rect.YMin * Lumo2Screen.RealHeight, 0f));
        var topRight = mCam.ScreenToWorldPoint(new Vector3(rect.XMax * Lumo2Screen.RealWidth, rect.YMax * Lumo2Screen.RealHeight, 0f));
        var min = mBounds.Min;
        var max = mBounds.Max;
        var offset = Lumo2Math.ConstrainRect(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y),
            new Vector2(bottomLeft.X, bottomLeft.Y), new Vector2(topRight.X, topRight.Y));
        return new Vector3(offset, 0f);
    }

    /// <summary>
    /// Returns true when a correction was needed, whether it was made at once or handed to a
    /// spring; callers use false to stop an old spring.
    /// </summary>
    public bool ConstrainToBounds(bool immediate)
    {
        if (mTrans == null || rootForBounds == null)
            return false;
        var offset = CalculateConstrainOffset();
        // Written as a negation so that a length that is not a number also counts as no
        // correction.
        if (!(offset.Length() > 0f))
            return false;
        if (immediate)
        {
            mTrans.Position -= offset;
        }
        else
        {
            // The goal is computed from the world position, so the spring must work in world
            // space; it ignores the time scale just as the glide does.
            var sp = Lumo2SpringPosition.Begin(Owner, mTrans.Position - offset, 13f);
            sp.worldSpace = true;
            sp.ignoreTimeScale = true;
        }
        return true;
    }

    protected override void OnUpdate()
    {
        var dt = UpdateRealTimeDelta();
        if (mPressed)
        {
            DisableSpring();
            mScroll = 0f;
        }
        else
        {
            mMomentum += scale * (mScroll * 20f);
            mScroll = Lumo2Math.SpringLerp(mScroll, 0f, 20f, dt);
            if (mMomentum.Length() > 0.01f)
            {
                var step = Lumo2Math.SpringDampen(ref mMomentum, 9f, dt);
                var t = mTrans ??= Transform;
                t.LocalPosition += new Vector3(step, 0f);
                // The box is measured again in each gliding frame, so content that changed after
                // the press is still limited correctly.
                if (rootForBounds != null)
                    mBounds = Lumo2Math.CalculateAbsoluteWidgetBounds(rootForBounds);
                if (!ConstrainToBounds(dragEffect == Lumo2UIDragObject.DragEffect.None))
                    DisableSpring();
                return;
            }
            mScroll = 0f;
        }
        // Lets momentum fade without moving the camera, both while pressed and once it is too
        // small to glide.
        Lumo2Math.SpringDampen(ref mMomentum, 9f, dt);
    }

    private void DisableSpring()
    {
        var sp = GetComponent<Lumo2SpringPosition>();
        if (sp != null)
            sp.Enabled = false;
    }
}
