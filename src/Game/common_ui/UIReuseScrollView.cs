/*
 * Turns pointer input into panel movement in two stages. Press fixes a drag plane and clears
 * leftover motion, Drag casts the touch onto that plane and moves the content at once while
 * feeding mMomentum, and Scroll only adds to mScroll. LateStep then spends mMomentum and mScroll
 * frame by frame, and may hand content outside its bounds to UIReuseSpringPanel or to
 * centerOnChild. MoveRelative keeps the visible window in place by changing position and clip
 * offset by opposite amounts. mShouldMove gates both Drag and LateStep, and limits and bars are
 * worked out from mBounds.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>
/// The recycled grid's scroll view, on the clipping panel's object: drags, flings and wheel turns move the
/// content (the panel's object one way, its clip offset the other), springs it back into its bounds and
/// keeps the scroll bars in step. The grid below sets the bounds.
/// </summary>
public class UIReuseScrollView : Behaviour
{
    /// <summary>
    /// Marks "no touch" in mDragID, so it must differ from any real touch id.
    /// </summary>
    private const int NoDrag = -10;

    public enum Movement
    {
        Horizontal = 0,
        Vertical = 1,
        Unrestricted = 2,
        Custom = 3,
    }

    public enum DragEffect
    {
        None = 0,
        Momentum = 1,
        MomentumAndSpring = 2,
    }

    public enum ShowCondition
    {
        Always = 0,
        OnlyIfNeeded = 1,
        WhenDragging = 2,
    }

    public enum ESPRING_DIRECTION
    {
        None = 0,
        Left = 1,
        Right = 2,
    }

    public Movement movement = Movement.Vertical;
    public DragEffect dragEffect = DragEffect.MomentumAndSpring;
    public bool restrictWithinPanel = true;
    public bool constrainOnDrag;
    public bool disableDragIfFits;
    public bool smoothDragStart = true;
    public bool iOSDragEmulation = true;
    public float scrollWheelFactor = 0.25f;
    public float momentumAmount = 35f;
    public float dampenStrength = 9f;
    public WidgetScrollBar? horizontalScrollBar;
    public WidgetScrollBar? verticalScrollBar;
    public ShowCondition showScrollBars = ShowCondition.OnlyIfNeeded;
    public Vector2 customMovement = new(1f, 0f);
    public Vector2 relativePositionOnReset = Vector2.Zero;
    public WidgetPivot contentPivot = WidgetPivot.TopLeft;
    public Action? onDragFinished;

    /// <summary>The older way of giving the movement axes; turned into <see cref="movement"/> when created.</summary>
    public Vector3 scale = Vector3.Zero;

    protected Transform? mTrans;
    protected WidgetPanel? mPanel;
    protected Plane mPlane;
    protected Vector3 mLastPos;
    protected bool mPressed;
    /// <summary>
    /// Set on release after a drag and cleared by LateStep, which uses it to report the finish once
    /// a spring has come to rest.
    /// </summary>
    protected bool mJustPressOff;
    /// <summary>
    /// Held in world space: Drag adds world offsets, and MoveAbsolute converts the result to local
    /// space.
    /// </summary>
    protected Vector3 mMomentum = Vector3.Zero;
    protected float mScroll;
    /// <summary>
    /// In the panel's local space, the same space as FinalClipRegion, since the two are compared
    /// directly.
    /// </summary>
    protected Bounds mBounds;
    protected bool mShouldMove;
    /// <summary>
    /// True while UpdateScrollbars writes to a bar, so that the bar's change callback does not move
    /// the content in turn.
    /// </summary>
    protected bool mIgnoreCallbacks;
    protected int mDragID = NoDrag;
    protected Vector2 mDragStartOffset = Vector2.Zero;
    protected bool mDragStarted;
    protected ESPRING_DIRECTION mSpringDirection = ESPRING_DIRECTION.None;

    public UIReuseCenterOnChild? centerOnChild;

    private UIReuseSpringPanel? spring;
    private Action? onHorizontalBar;
    private Action? onVerticalBar;

    public WidgetPanel? panel
    {
        get
        {
            // Looked up again while missing, so a panel added after the scroll view is still found.
            if (mPanel == null)
                mPanel = GetComponent<WidgetPanel>();
            return mPanel;
        }
    }

    public Bounds bounds
    {
        get => mBounds;
        set => mBounds = value;
    }

    public Vector3 currentMomentum
    {
        get => mMomentum;
        set
        {
            // A new momentum has no effect while mShouldMove is false, because LateStep returns
            // early, so the setter raises both.
            mMomentum = value;
            mShouldMove = true;
        }
    }

    public bool canMoveHorizontally =>
        movement is Movement.Horizontal or Movement.Unrestricted || (movement == Movement.Custom && customMovement.X != 0f);

    public bool canMoveVertically =>
        movement is Movement.Vertical or Movement.Unrestricted || (movement == Movement.Custom && customMovement.Y != 0f);

    public ESPRING_DIRECTION SpringDirection => mSpringDirection;

    /// <summary>Whether a touch drags the content now.</summary>
    public bool isDragging => mDragID != NoDrag;

    /// <summary>
    /// Tests size only and ignores the movement axes, so it can be true for an axis the content
    /// cannot move along.
    /// </summary>
    public virtual bool shouldMoveHorizontally => Overflows(true);

    public virtual bool shouldMoveVertically => Overflows(false);

    /// <summary>
    /// Without disableDragIfFits the content can be dragged even when it fits. Otherwise one bounds
    /// edge must lie outside the clip region on an allowed axis, so content smaller than the view
    /// still counts once it has been shifted past an edge.
    /// </summary>
    public virtual bool shouldMove
    {
        get
        {
            if (!disableDragIfFits)
                return true;
            var p = panel;
            if (p == null)
                return true;
            var clip = p.FinalClipRegion;
            var hx = clip.Z == 0f ? Screen.Width : clip.Z * 0.5f;
            var hy = clip.W == 0f ? Screen.Height : clip.W * 0.5f;
            var min = mBounds.Min;
            var max = mBounds.Max;
            if (canMoveHorizontally && (min.X < clip.X - hx || max.X > clip.X + hx))
                return true;
            return canMoveVertically && (min.Y < clip.Y - hy || max.Y > clip.Y + hy);
        }
    }

    // The bounds, widened by the soft edges, are larger than what the panel shows along the axis.
    private bool Overflows(bool horizontal)
    {
        var p = panel;
        if (p == null)
            return false;
        var size = horizontal ? mBounds.Size.X : mBounds.Size.Y;
        // The fading edges count on both sides: content 190 wide with a softness of 10 is taken as
        // 210 and overflows a view of 200.
        if (p.Clipping == WidgetClipping.SoftClip)
            size += (horizontal ? p.ClipSoftness.X : p.ClipSoftness.Y) * 2f;
        return size > (horizontal ? p.ViewSize.X : p.ViewSize.Y);
    }

    protected internal bool ClipsContent => panel is { } p && p.Clipping != WidgetClipping.None;

    protected override void OnAwake()
    {
        mTrans = Transform;
        var p = panel;
        // ClipsContent is false for None, which would switch off the restriction on release and
        // during a fling, so an unclipped panel gets a mode that limits without cutting.
        if (p != null && p.Clipping == WidgetClipping.None)
            p.Clipping = WidgetClipping.ConstrainButDontClip;
        // Only exact 0 and 1 pairs map to the plain modes; a scale of (0.5, 1) becomes Custom with
        // those factors. Clearing scale afterwards leaves movement as the one source of the axes.
        if (movement != Movement.Custom && scale.LengthSquared() > 0.001f)
        {
            if (scale.X == 1f && scale.Y == 0f)
                movement = Movement.Horizontal;
            else if (scale.X == 0f && scale.Y == 1f)
                movement = Movement.Vertical;
            else if (scale.X == 1f && scale.Y == 1f)
                movement = Movement.Unrestricted;
            else
            {
                movement = Movement.Custom;
                customMovement = new Vector2(scale.X, scale.Y);
            }
            scale = Vector3.Zero;
        }
    }

    protected override void OnStart()
    {
        // Runs before the callbacks are added, so this first placement of the thumbs cannot come
        // back as a user's change. It also sets mShouldMove for the first time.
        UpdateScrollbars(true);
        if (horizontalScrollBar != null)
        {
            onHorizontalBar ??= OnHorizontalBar;
            horizontalScrollBar.OnChange.Add(onHorizontalBar);
            horizontalScrollBar.Alpha = showScrollBars == ShowCondition.Always || shouldMoveHorizontally ? 1f : 0f;
        }
        if (verticalScrollBar != null)
        {
            onVerticalBar ??= OnVerticalBar;
            verticalScrollBar.OnChange.Add(onVerticalBar);
            verticalScrollBar.Alpha = showScrollBars == ShowCondition.Always || shouldMoveVertically ? 1f : 0f;
        }
    }

    protected override void OnLateUpdate() => LateStep();

    /// <summary>Moves the content by a local offset, the clip offset the other way.</summary>
    public virtual void MoveRelative(Vector3 relative)
    {
        var t = mTrans ?? Transform;
        // Both halves are needed: moving x by +30 lowers the clip offset's x by 30, so the window
        // stays where it is and the contents slide by 30. Changing one alone would carry the
        // window along or scroll without moving the object.
        t.LocalPosition += relative;
        var p = panel;
        if (p != null)
        {
            var co = p.ClipOffset;
            p.ClipOffset = new Vector2(co.X - relative.X, co.Y - relative.Y);
        }
        UpdateScrollbars(false);
    }

    /// <summary>Moves the content by a world-space vector.</summary>
    public void MoveAbsolute(Vector3 absolute)
    {
        var t = mTrans ?? Transform;
        // Transforming the zero point as well and subtracting it cancels the translation, which
        // leaves a pure direction and length in local space.
        var a = t.InverseTransformPoint(absolute);
        var b = t.InverseTransformPoint(Vector3.Zero);
        MoveRelative(a - b);
    }

    public bool RestrictWithinBounds(bool instant) => RestrictWithinBounds(instant, true, true);

    /// <summary>Brings the content back into its bounds along the given axes; false when it already was (within a unit).</summary>
    public bool RestrictWithinBounds(bool instant, bool horizontal, bool vertical)
    {
        var p = panel;
        if (p == null)
            return false;
        // The shift that would bring the bounds back inside the clip region; it is zero on an axis
        // that needs no correction.
        var constraint = p.CalculateConstrainOffset(new Vector2(mBounds.Min.X, mBounds.Min.Y), new Vector2(mBounds.Max.X, mBounds.Max.Y));
        if (!horizontal)
            constraint.X = 0f;
        if (!vertical)
            constraint.Y = 0f;
        // Squared length, so an overshoot of up to one unit is tolerated and does not start a new
        // spring on each frame.
        if (constraint.LengthSquared() <= 1f)
            return false;
        if (!instant && dragEffect == DragEffect.MomentumAndSpring)
        {
            // The spring ends on whole units in x and y. It only receives its target here, so the
            // content has not moved yet when true is returned.
            var pos = (mTrans ?? Transform).LocalPosition + constraint;
            pos.X = MathF.Round(pos.X);
            pos.Y = MathF.Round(pos.Y);
            UIReuseSpringPanel.Begin(Owner, pos, 13f);
        }
        else
        {
            // The instant path removes momentum only on corrected axes: hitting the left edge
            // stops a horizontal fling while a vertical one goes on. Pending wheel movement is
            // dropped altogether.
            MoveRelative(constraint);
            if (MathF.Abs(constraint.X) > 0.01f)
                mMomentum.X = 0f;
            if (MathF.Abs(constraint.Y) > 0.01f)
                mMomentum.Y = 0f;
            if (MathF.Abs(constraint.Z) > 0.01f)
                mMomentum.Z = 0f;
            mScroll = 0f;
        }
        return true;
    }

    public void DisableSpring()
    {
        var sp = Spring;
        // Stops the spring where it is; its finish callback does not run, since that happens only
        // on arrival.
        if (sp != null)
            sp.Enabled = false;
    }

    /// <summary>Ends a fling and a spring at once.</summary>
    public void StopScroll()
    {
        // Makes LateStep return before it applies any momentum or wheel movement.
        mShouldMove = false;
        DisableSpring();
    }

    /// <summary>Which side the content went past, kept until it is back within a unit.</summary>
    public void CheckSpringDirection()
    {
        var p = panel;
        if (p == null)
            return;
        var x = p.CalculateConstrainOffset(new Vector2(mBounds.Min.X, mBounds.Min.Y), new Vector2(mBounds.Max.X, mBounds.Max.Y)).X;
        if (MathF.Abs(x) <= 1f)
            mSpringDirection = ESPRING_DIRECTION.None;
        else if (mSpringDirection == ESPRING_DIRECTION.None)
            mSpringDirection = x >= 0f ? ESPRING_DIRECTION.Right : ESPRING_DIRECTION.Left;
    }

    public void OnPanelChange() => UpdateScrollbars(true);

    /// <summary>Sizes and places the bars' thumbs from where the clip region sits within the bounds.</summary>
    public virtual void UpdateScrollbars(bool recalculateBounds)
    {
        var p = panel;
        if (p == null || (horizontalScrollBar == null && verticalScrollBar == null))
            return;
        // The flag does not measure mBounds again; it only decides anew whether the content may
        // move.
        if (recalculateBounds)
            mShouldMove = shouldMove;
        var soft = p.Clipping == WidgetClipping.SoftClip;
        var clip = p.FinalClipRegion;
        var min = mBounds.Min;
        var max = mBounds.Max;
        // An empty extent is skipped, as the fractions below divide by it.
        if (horizontalScrollBar != null && max.X > min.X)
        {
            var hx = clip.Z * 0.5f;
            if (soft)
                hx -= p.ClipSoftness.X;
            var width = max.X - min.X;
            // The hidden shares before and after the window. With bounds 0 to 400 and a window 200
            // wide centred on 150, before is 50/400 = 0.125 and after is 150/400 = 0.375. The
            // thumb then covers 1 - 0.5 = 0.5 of the bar and its value is 0.125 / 0.5 = 0.25.
            var before = Clamp01((clip.X - hx - min.X) / width);
            var after = Clamp01((max.X - hx - clip.X) / width);
            var sum = before + after;
            mIgnoreCallbacks = true;
            horizontalScrollBar.BarSize = 1f - sum;
            // With nothing hidden on either side the division would be by zero or nearly so, and
            // the value falls back to 0.
            horizontalScrollBar.Value = sum > 0.001f ? before / sum : 0f;
            mIgnoreCallbacks = false;
        }
        if (verticalScrollBar != null && max.Y > min.Y)
        {
            var hy = clip.W * 0.5f;
            if (soft)
                hy -= p.ClipSoftness.Y;
            var height = max.Y - min.Y;
            var before = Clamp01((clip.Y - hy - min.Y) / height);
            var after = Clamp01((max.Y - hy - clip.Y) / height);
            var sum = before + after;
            mIgnoreCallbacks = true;
            verticalScrollBar.BarSize = 1f - sum;
            // Inverted because y grows upwards while the bar's value grows downwards: 0 is the top
            // of the content, matching SetDragAmount.
            verticalScrollBar.Value = sum > 0.001f ? 1f - (before / sum) : 0f;
            mIgnoreCallbacks = false;
        }
    }

    /// <summary>Puts the view at a fraction (0..1 on each axis) of the way through the bounds.</summary>
    public virtual void SetDragAmount(float x, float y, bool updateScrollbars)
    {
        var p = panel;
        if (p == null)
            return;
        DisableSpring();
        var min = mBounds.Min;
        var max = mBounds.Max;
        if (min.X == max.X || min.Y == max.Y)
            return;
        var clip = p.FinalClipRegion;
        var cx = MathF.Round(clip.X);
        var cy = MathF.Round(clip.Y);
        var hx = MathF.Round(clip.Z) * 0.5f;
        var hy = MathF.Round(clip.W) * 0.5f;
        var left = min.X + hx;
        var right = max.X - hx;
        var bottom = min.Y + hy;
        var top = max.Y - hy;
        // Soft edges widen the range at both ends, so the outermost content can move clear of the
        // fading strip. With a softness of 10, a range of 100 to 300 becomes 90 to 310.
        if (p.Clipping == WidgetClipping.SoftClip)
        {
            left -= p.ClipSoftness.X;
            right += p.ClipSoftness.X;
            bottom -= p.ClipSoftness.Y;
            top += p.ClipSoftness.Y;
        }
        var ox = MathF.Round(Lerp(left, right, x));
        var oy = MathF.Round(Lerp(top, bottom, y));
        // The object moves against the clip centre: a centre going from 100 to 150 shifts the
        // position by -50 and raises the offset by 50. With updateScrollbars true only the clip
        // offset is set, and the bars are refreshed instead.
        if (!updateScrollbars)
        {
            var t = mTrans ?? Transform;
            var pos = t.LocalPosition;
            if (canMoveHorizontally)
                pos.X += cx - ox;
            if (canMoveVertically)
                pos.Y += cy - oy;
            t.LocalPosition = pos;
        }
        // An axis that may not move keeps its current centre, rounded to a whole unit.
        if (canMoveHorizontally)
            cx = ox;
        if (canMoveVertically)
            cy = oy;
        var baseRegion = p.BaseClipRegion;
        p.ClipOffset = new Vector2(cx - baseRegion.X, cy - baseRegion.Y);
        if (updateScrollbars)
            UpdateScrollbars(false);
    }

    public void ResetPosition()
    {
        if (!IsActiveAndEnabled)
            return;
        // The first call moves the object and the clip offset together. The second finds the
        // window already in place, so its remaining effect is to bring the bars in step.
        SetDragAmount(relativePositionOnReset.X, relativePositionOnReset.Y, false);
        SetDragAmount(relativePositionOnReset.X, relativePositionOnReset.Y, true);
    }

    /// <summary>A press (true) or release (false) of the touch over the content.</summary>
    public void Press(bool pressed)
    {
        // Comes before the early returns, so a press that is then ignored still clears the
        // previous drag's start.
        if (smoothDragStart && pressed)
        {
            mDragStarted = false;
            mDragStartOffset = Vector2.Zero;
        }
        if (!IsActiveAndEnabled)
            return;
        // Only the touch that owns the drag can end it; releasing another finger leaves mDragID
        // alone.
        if (!pressed && mDragID == WidgetEventCamera.CurrentTouchID)
            mDragID = NoDrag;
        mShouldMove = shouldMove;
        if (!mShouldMove)
            return;
        mPressed = pressed;
        var t = mTrans ?? Transform;
        if (pressed)
        {
            mMomentum = Vector3.Zero;
            mScroll = 0f;
            DisableSpring();
            // Drag measures its first offset from this point, and the plane through it faces along
            // the object's own depth axis, so the content follows the finger under a perspective
            // camera or a rotated panel too.
            mLastPos = WidgetEventCamera.LastHit.Point;
            mPlane = PlaneThrough(mLastPos, Vector3.Transform(-Vector3.UnitZ, t.Rotation));
            var p = panel;
            if (p != null)
            {
                var co = p.ClipOffset;
                // Offset and position are both snapped to whole units, so a drag does not start
                // from the fraction at which a fling or spring was caught.
                p.ClipOffset = new Vector2(MathF.Round(co.X), MathF.Round(co.Y));
            }
            var lp = t.LocalPosition;
            t.LocalPosition = new Vector3(MathF.Round(lp.X), MathF.Round(lp.Y), lp.Z);
            if (!smoothDragStart)
                mDragStarted = true;
            return;
        }
        if (restrictWithinPanel && ClipsContent && dragEffect == DragEffect.MomentumAndSpring)
            RestrictWithinBounds(false, canMoveHorizontally, canMoveVertically);
        if (mDragStarted || !smoothDragStart)
        {
            // The finish is reported here at release, and LateStep can report it again when the
            // fling or spring ends, so onDragFinished has to tolerate more than one call per drag.
            mJustPressOff = true;
            onDragFinished?.Invoke();
        }
        else if (centerOnChild != null && centerOnChild.IsActiveAndEnabled && centerOnChild.nextPageThreshold != 0f)
        {
            // A tap without a drag in a paged list: damping over a time step of 6 rather than a
            // frame's time uses up the remaining momentum at once.
            WidgetMath.SpringDampen(ref mMomentum, 9f, 6f);
            mScroll = 0f;
        }
    }

    /// <summary>The current touch moved: the content follows it along the allowed axes.</summary>
    public void Drag()
    {
        if (!mPressed || WidgetEventCamera.CurrentScheme == WidgetEventCamera.ControlScheme.Controller || !IsActiveAndEnabled || !mShouldMove)
            return;
        var touch = WidgetEventCamera.CurrentTouch;
        if (touch == null)
            return;
        if (mDragID == NoDrag)
            mDragID = touch.Id;
        // Lets the distance moved decide whether the touch still counts as a click.
        touch.Click = WidgetPointer.ClickNotification.BasedOnDelta;
        if (smoothDragStart && !mDragStarted)
        {
            mDragStarted = true;
            // The travel made before the drag began is subtracted from then on. If the finger had
            // moved 12 pixels by the first call, the ray is cast 12 pixels behind it and the
            // content starts without a jump.
            mDragStartOffset = touch.TotalDelta;
        }
        var camera = WidgetEventCamera.CurrentCamera?.GetComponent<Camera>();
        if (camera == null)
            return;
        var at = smoothDragStart ? touch.Pos - mDragStartOffset : touch.Pos;
        var ray = camera.ScreenPointToRay(new Vector3(at, 0f));
        if (!Cast(mPlane, ray, out var hit))
            return;
        var offset = hit - mLastPos;
        // Stores the full hit before the offset is cut to the axes, so sideways movement that was
        // discarded does not pile up and return later.
        mLastPos = hit;
        var t = mTrans ?? Transform;
        if (offset != Vector3.Zero)
        {
            var rotation = t.Rotation;
            // The axes are the object's own, so the world offset is turned into its frame, reduced
            // there and turned back.
            var local = Vector3.Transform(offset, Quaternion.Inverse(rotation));
            offset = Vector3.Transform(ToAxes(local), rotation);
        }
        if (dragEffect == DragEffect.None)
            mMomentum = Vector3.Zero;
        else
            mMomentum = Vector3.Lerp(mMomentum, mMomentum + (offset * (0.01f * momentumAmount)), 0.67f);
        if (!iOSDragEmulation)
        {
            MoveAbsolute(offset);
        }
        else
        {
            var p = panel;
            var constraint = p == null
                ? Vector3.Zero
                : ToAxes(p.CalculateConstrainOffset(new Vector2(mBounds.Min.X, mBounds.Min.Y), new Vector2(mBounds.Max.X, mBounds.Max.Y)));
            // Past the bounds by more than a unit, the content follows the finger at half speed
            // and the momentum is halved on each move, which feels like resistance.
            if (constraint.LengthSquared() > 1f)
            {
                MoveAbsolute(offset * 0.5f);
                mMomentum *= 0.5f;
            }
            else
            {
                MoveAbsolute(offset);
            }
        }
        // A hard stop at the bounds during the drag. It is left out for MomentumAndSpring, where
        // the content may be pulled past the edge and springs back after release.
        if (constrainOnDrag && restrictWithinPanel && ClipsContent && dragEffect != DragEffect.MomentumAndSpring)
            RestrictWithinBounds(true, canMoveHorizontally, canMoveVertically);
    }

    /// <summary>A wheel turn; one against the pending direction first cancels what is pending.</summary>
    public void Scroll(float delta)
    {
        if (!IsActiveAndEnabled || scrollWheelFactor == 0f)
            return;
        DisableSpring();
        // Can only switch movement on, so a wheel turn does not cancel a permission given earlier,
        // for example by currentMomentum.
        mShouldMove |= shouldMove;
        // With 0.05 pending, a delta of -0.1 and a factor of 0.25, the sum restarts at 0 and
        // becomes -0.025. Turns in the same direction add up.
        if (MathF.Sign(mScroll) != MathF.Sign(delta))
            mScroll = 0f;
        mScroll += delta * scrollWheelFactor;
    }

    /// <summary>The frame's step after all updates: bar fading, then the fling, spring-back and finish reports.</summary>
    internal void LateStep()
    {
        var dt = Time.UnscaledDeltaTime;
        if (showScrollBars != ShowCondition.Always && (horizontalScrollBar != null || verticalScrollBar != null))
        {
            var vertical = false;
            var horizontal = false;
            // WhenDragging shows the bars during a drag or a noticeable fling only; OnlyIfNeeded
            // goes by overflow alone.
            if (showScrollBars != ShowCondition.WhenDragging || mDragID != NoDrag || mMomentum.LengthSquared() > 0.0001f)
            {
                vertical = shouldMoveVertically;
                horizontal = shouldMoveHorizontally;
            }
            if (verticalScrollBar != null)
                FadeBar(verticalScrollBar, vertical, dt);
            if (horizontalScrollBar != null)
                FadeBar(horizontalScrollBar, horizontal, dt);
        }
        if (!mShouldMove)
            return;
        if (mPressed)
        {
            mScroll = 0f;
            // Drag does the moving while pressed, so the damped offset is ignored here. The
            // momentum still decays, so holding the finger still before letting go gives a weak
            // fling or none.
            WidgetMath.SpringDampen(ref mMomentum, 9f, dt);
            return;
        }
        if (mMomentum.LengthSquared() > 1e-8f || MathF.Abs(mScroll) > 0.0001f)
        {
            // A fling under momentum alone has no wheel turn to add, nor to ease off.
            if (mScroll != 0f)
            {
                // The wheel feeds the momentum rather than the position, with the sign reversed: a
                // positive mScroll pushes the content towards negative axes. mScroll itself eases
                // to zero over the next frames.
                mMomentum -= (mTrans ?? Transform).TransformDirection(ToAxes(new Vector3(mScroll * 0.05f, mScroll * 0.05f, 0f)));
                mScroll = WidgetMath.SpringLerp(mScroll, 0f, 20f, dt);
            }
            var offset = WidgetMath.SpringDampen(ref mMomentum, dampenStrength, dt);
            MoveAbsolute(offset);
            if (restrictWithinPanel && ClipsContent)
            {
                var centring = centerOnChild;
                if (centring != null && centring.IsActiveAndEnabled)
                {
                    // With a page threshold the fling lasts just this one step, and the cleared
                    // momentum also triggers the finish report below. Without one, the fling goes
                    // on while Recenter is called on each step.
                    if (centring.nextPageThreshold != 0f)
                    {
                        mMomentum = Vector3.Zero;
                        mScroll = 0f;
                    }
                    else
                    {
                        centring.Recenter();
                    }
                }
                else
                {
                    RestrictWithinBounds(false, canMoveHorizontally, canMoveVertically);
                }
            }
            // The end of this fling is reported below, so the report for a release without a fling
            // must not follow it.
            mJustPressOff = false;
            if (mMomentum.LengthSquared() <= 1e-8f)
                onDragFinished?.Invoke();
            return;
        }
        mScroll = 0f;
        mMomentum = Vector3.Zero;
        var sp = Spring;
        // The finish waits until the spring has switched itself off, so listeners see the content
        // at its final place.
        if (sp != null && sp.IsActiveAndEnabled)
            return;
        if (mJustPressOff)
        {
            mJustPressOff = false;
            onDragFinished?.Invoke();
        }
    }

    private UIReuseSpringPanel? Spring
    {
        get
        {
            // Looked up while missing or destroyed; Begin hands a new spring over through
            // RememberSpring, which saves the search.
            if (spring == null || spring.IsDestroyed)
                spring = GetComponent<UIReuseSpringPanel>();
            return spring;
        }
    }

    internal void RememberSpring(UIReuseSpringPanel sp) => spring = sp;

    private static void FadeBar(WidgetScrollBar bar, bool wanted, float dt)
    {
        var alpha = bar.Alpha;
        // Fades in over 1/6 of a second and out over 1/3. The bar is written to only when its
        // alpha really changes.
        var next = Clamp01(alpha + (wanted ? dt * 6f : dt * -3f));
        if (next != alpha)
            bar.Alpha = next;
    }

    private void OnHorizontalBar()
    {
        if (mIgnoreCallbacks)
            return;
        // SetDragAmount places both axes at once, so both bars' values are passed whichever
        // changed; a missing bar counts as 0.
        SetDragAmount(horizontalScrollBar != null ? horizontalScrollBar.Value : 0f, verticalScrollBar != null ? verticalScrollBar.Value : 0f, false);
    }

    private void OnVerticalBar() => OnHorizontalBar();

    /// <summary>A vector reduced to the movement's axes, without depth.</summary>
    private Vector3 ToAxes(Vector3 v) => movement switch
    {
        Movement.Horizontal => new Vector3(v.X, 0f, 0f),
        Movement.Vertical => new Vector3(0f, v.Y, 0f),
        Movement.Unrestricted => new Vector3(v.X, v.Y, 0f),
        _ => new Vector3(v.X * customMovement.X, v.Y * customMovement.Y, 0f),
    };

    private static Plane PlaneThrough(Vector3 point, Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        // Gives D so that dot(n, p) + D is 0 on the plane: the normal (0, 0, -1) through z = 5
        // gives D = 5.
        return new Plane(n, -Vector3.Dot(n, point));
    }

    private static bool Cast(Plane plane, Ray ray, out Vector3 hit)
    {
        var denominator = Vector3.Dot(plane.Normal, ray.Direction);
        // A ray nearly parallel to the plane has no usable hit, and dividing would give a huge
        // distance, so Drag skips that move.
        if (MathF.Abs(denominator) < 1e-6f)
        {
            hit = default;
            return false;
        }
        // For the plane z = 5 with normal (0, 0, -1) and D = 5, a ray from z = -10 along +z gives
        // -(10 + 5) / -1 = 15, which lands on z = 5.
        var distance = -(Vector3.Dot(plane.Normal, ray.Origin) + plane.D) / denominator;
        hit = ray.GetPoint(distance);
        return true;
    }

    private static float Lerp(float from, float to, float t) => from + ((to - from) * Clamp01(t));

    private static float Clamp01(float t) => t < 0f ? 0f : (t > 1f ? 1f : t);
}
