/*
 * Turns touch, wheel and scroll bar input into movement of the object and its clip rectangle.
 * Press and Drag move the content directly and build up mMomentum, Scroll only stores wheel input
 * in mScroll, and LateStep spends both once per frame after the finger is up. Offsets go through
 * MoveRelative, while SetDragAmount places the content from a relative position. The content box
 * and the clip range share the object's own space, so moving the object leaves the box valid and
 * only the clip range shifts against it. mCalculatedBounds must be cleared when content may have
 * changed.
 */
using System.Numerics;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Uikit;

/// <summary>
/// Turns the clipped panel on the same object into a scrolling view: the content follows a finger, glides on
/// with decaying momentum, answers the wheel and the scroll bars, and is held inside the clip window or
/// sprung back into it. Scrolling moves the object one way and the clip rectangle the other, so the window
/// stays where it is on screen. Its starting position and clip range are recorded on creation and again
/// after the virtual screen has fitted the panel to the real screen.
/// </summary>
public class Lumo2UIDraggablePanel : Lumo2IgnoreTimeScale
{
    /// <summary>
    /// The code tests only for MomentumAndSpring: with it the content may leave the window and is
    /// sprung back, and with the other values it is put back at once.
    /// </summary>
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

    public delegate void OnDragFinished();

    private const int NoDrag = -10;

    public bool restrictWithinPanel = true;
    public bool disableDragIfFits;
    public DragEffect dragEffect = DragEffect.MomentumAndSpring;
    public Vector3 scale = Vector3.One;
    public float scrollWheelFactor;
    public float momentumAmount = 35f;
    public Vector2 relativePositionOnReset = Vector2.Zero;
    public bool repositionClipping;
    public Lumo2UIScrollBar? horizontalScrollBar;
    public Lumo2UIScrollBar? verticalScrollBar;
    public ShowCondition showScrollBars = ShowCondition.OnlyIfNeeded;
    public OnDragFinished? onDragFinished;
    public bool PixelAnimation = true;

    protected internal Transform? mTrans;
    protected internal Lumo2UIPanel? mPanel;
    protected internal Plane mPlane;
    protected internal Vector3 mLastPos;
    protected internal bool mPressed;
    protected internal Vector3 mMomentum = Vector3.Zero;
    protected internal float mScroll;
    protected internal Bounds mBounds;
    protected internal bool mCalculatedBounds;
    /// <summary>
    /// The last answer from shouldMove, kept so that Drag and LateStep need not measure again.
    /// Press, Scroll and a recalculating UpdateScrollbars with a bar attached refresh it.
    /// </summary>
    protected internal bool mShouldMove;
    protected internal bool mIgnoreCallbacks;
    /// <summary>
    /// The touch that began the drag, or NoDrag. It is claimed by the first Drag and given up when
    /// that same touch is released.
    /// </summary>
    protected internal int mDragID = NoDrag;

    public Vector3 firstPos;
    public Vector4 firstClippingRect;
    public bool firstPosInit;

    private bool warnedNoPanel;
    private Lumo2UIScrollBar.OnScrollBarChange? horizontalHandler;
    private Lumo2UIScrollBar.OnScrollBarChange? verticalHandler;

    // What the content box was measured from: the object's tree count, and the widgets below with their sizes and
    // pivots. A panel that glides is marked changed every frame while its content only follows it; the box, taken
    // in the object's own space, then stands, and is not measured over every widget again.
    private readonly List<Lumo2UIWidget> measured = [];
    private readonly List<(Vector2 Size, Vector2 Pivot)> measuredLook = [];
    private uint measuredTree;
    private bool measuredOnce;

    public Lumo2UIPanel? panel => mPanel ??= Owner.GetComponent<Lumo2UIPanel>();

    /// <summary>The box of every widget under the panel object, in its own coordinates; cached until marked invalid.</summary>
    public Bounds bounds
    {
        get
        {
            // Clearing the flag asks for a check, not necessarily a new measurement: the old box
            // is kept when ContentStands finds the same tree and the same widget sizes and pivots.
            if (!mCalculatedBounds)
            {
                mCalculatedBounds = true;
                var t = mTrans ?? Transform;
                if (!ContentStands(t))
                {
                    mBounds = Lumo2Math.CalculateContentBounds(t);
                    RememberContent(t);
                }
            }
            return mBounds;
        }
    }

    private bool ContentStands(Transform t)
    {
        // The tree count is compared first, so the widget list is walked only when the hierarchy
        // is the one it was taken from. An inactive object is measured each time it is asked for.
        if (!measuredOnce || t.TreeVersion != measuredTree || !Owner.ActiveInHierarchy)
            return false;
        for (var i = 0; i < measured.Count; i++)
        {
            var w = measured[i];
            var (size, pivot) = measuredLook[i];
            if (w.relativeSize != size || w.pivotOffset != pivot)
                return false;
        }
        return true;
    }

    private void RememberContent(Transform t)
    {
        measured.Clear();
        measuredLook.Clear();
        // A box taken while the object is inactive is not remembered, so the next check measures
        // again.
        measuredOnce = Owner.ActiveInHierarchy;
        if (!measuredOnce)
            return;
        Owner.GetComponentsInChildren(measured);
        foreach (var w in measured)
            measuredLook.Add((w.relativeSize, w.pivotOffset));
        measuredTree = t.TreeVersion;
    }

    public bool shouldMoveHorizontally
    {
        get
        {
            var p = panel;
            return p != null && bounds.Size.X > p.clipRange.Z;
        }
    }

    public bool shouldMoveVertically
    {
        get
        {
            var p = panel;
            return p != null && bounds.Size.Y > p.clipRange.W;
        }
    }

    /// <summary>Whether the content may move: always, unless it fits the window and dragging such content is refused.</summary>
    public bool shouldMove
    {
        get
        {
            if (!disableDragIfFits)
                return true;
            var p = panel;
            if (p == null)
                return false;
            var clip = p.clipRange;
            var b = bounds;
            var hx = clip.Z == 0f ? Lumo2Screen.RealWidth : clip.Z * 0.5f;
            var hy = clip.W == 0f ? Lumo2Screen.RealHeight : clip.W * 0.5f;
            var min = b.Min;
            var max = b.Max;
            // An axis with a scale of 0 cannot be dragged, so overflow along it does not count.
            // With a window 200 wide centred on 0, content reaching 120 passes the edge at 100 and
            // may move.
            if (scale.X != 0f && (min.X < clip.X - hx || max.X > clip.X + hx))
                return true;
            if (scale.Y != 0f && (min.Y < clip.Y - hy || max.Y > clip.Y + hy))
                return true;
            return false;
        }
    }

    public Vector3 currentMomentum
    {
        get => mMomentum;
        set
        {
            mMomentum = value;
            // LateStep glides only while this is set, so momentum given from outside works without
            // a press first.
            mShouldMove = true;
        }
    }

    protected override void OnAwake()
    {
        Setup();
        InitFirstPosition();
    }

    private void Setup()
    {
        mTrans = Transform;
        mPanel = Owner.GetComponent<Lumo2UIPanel>();
    }

    // Without a panel there is nothing to scroll; said once so a misbuilt scene is found.
    private bool HasPanel()
    {
        if (panel != null)
            return true;
        if (!warnedNoPanel)
        {
            warnedNoPanel = true;
            Debug.LogWarning(Owner.Name + ": a draggable panel needs a Lumo2UIPanel on the same object; its input is ignored.", Owner);
        }
        return false;
    }

    /// <summary>
    /// HasPanel comes last, so a disabled or inactive object does not trigger the warning.
    /// </summary>
    private bool Usable => Enabled && Lumo2Tools.GetActive(Owner) && HasPanel();

    private bool Clips => mPanel != null && mPanel.clipping != Lumo2UIDrawCall.Clipping.None;

    /// <summary>
    /// Returns true when the content was out of place and a correction was made or started, and
    /// false when it was within 0.001 of where it belongs. The instant way also clears momentum and
    /// wheel input, which would otherwise push the content out again. The spring way leaves both to
    /// run down while the spring pulls.
    /// </summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var p = panel;
        if (p == null)
            return false;
        var b = bounds;
        var min = b.Min;
        var max = b.Max;
        var constraint = p.CalculateConstrainOffset(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y));
        if (constraint.Length() <= 0.001f)
            return false;
        if (instant || dragEffect != DragEffect.MomentumAndSpring)
        {
            MoveRelative(constraint);
            mMomentum = Vector3.Zero;
            mScroll = 0f;
        }
        else
        {
            Lumo2SpringPanel.Begin(Owner, (mTrans ?? Transform).LocalPosition + constraint, 13f, PixelAnimation);
        }
        return true;
    }

    /// <summary>
    /// Called before the position is set by other means, so that a spring still heading for its old
    /// target does not work against the new one.
    /// </summary>
    public void DisableSpring()
    {
        var sp = GetComponent<Lumo2SpringPanel>();
        if (sp != null)
            sp.Enabled = false;
    }

    public void UpdateScrollbars(bool recalculateBounds)
    {
        var p = panel;
        if (p == null)
            return;
        // Without bars there is nothing to draw, so the box is only marked stale and gets checked
        // when next asked for.
        if (horizontalScrollBar == null && verticalScrollBar == null)
        {
            if (recalculateBounds)
                mCalculatedBounds = false;
            return;
        }
        if (recalculateBounds)
        {
            mCalculatedBounds = false;
            mShouldMove = shouldMove;
        }
        var b = bounds;
        var min = b.Min;
        var max = b.Max;
        var clip = p.clipRange;
        if (horizontalScrollBar != null && min.X < max.X)
        {
            var width = max.X - min.X;
            // The shares of the content hidden on each side give the bar's value. For content from
            // 0 to 400 and a window 200 wide centred on 200, both are 0.25, so the value is 0.5.
            // When nothing is hidden the sum is 0 and the bar is set to 0 instead of dividing. The
            // callback flag keeps OnBar from treating this write as the user's.
            var hiddenLeft = Math.Clamp((clip.X - (clip.Z * 0.5f) - min.X) / width, 0f, 1f);
            var hiddenRight = Math.Clamp((max.X - (clip.Z * 0.5f) - clip.X) / width, 0f, 1f);
            var sum = hiddenLeft + hiddenRight;
            mIgnoreCallbacks = true;
            horizontalScrollBar.scrollValue = sum > 0.001f ? hiddenLeft / sum : 0f;
            mIgnoreCallbacks = false;
        }
        if (verticalScrollBar != null && min.Y < max.Y)
        {
            var height = max.Y - min.Y;
            var hiddenBottom = Math.Clamp((clip.Y - (clip.W * 0.5f) - min.Y) / height, 0f, 1f);
            var hiddenTop = Math.Clamp((max.Y - (clip.W * 0.5f) - clip.Y) / height, 0f, 1f);
            var sum = hiddenBottom + hiddenTop;
            mIgnoreCallbacks = true;
            // Turned round because y grows upwards while a value of 0 means the top: with nothing
            // hidden above, hiddenBottom / sum is 1 and the result is 0.
            verticalScrollBar.scrollValue = sum > 0.001f ? 1f - (hiddenBottom / sum) : 0f;
            mIgnoreCallbacks = false;
        }
    }

    /// <summary>Scrolls to a relative position, 0..1 on each axis (0 the left and top edge).</summary>
    public void SetDragAmount(float x, float y, bool updateScrollbars)
    {
        DisableSpring();
        var p = panel;
        if (p == null)
            return;
        var b = bounds;
        var min = b.Min;
        var max = b.Max;
        // Content with no width or no height has no range to place the window in, so nothing
        // changes.
        if (min.X == max.X || min.Y == max.Y)
            return;
        var clip = p.clipRange;
        var hx = clip.Z * 0.5f;
        var hy = clip.W * 0.5f;
        // The window's centre runs from half a window inside one edge to half a window inside the
        // other: content from 0 to 400 with a window of 200 gives 100 to 300, so x = 0.5 lands on
        // 200. The y ends are swapped so that 0 is the top.
        var newX = Lumo2Math.Lerp(min.X + hx, max.X - hx, Math.Clamp(x, 0f, 1f));
        var newY = Lumo2Math.Lerp(max.Y - hy, min.Y + hy, Math.Clamp(y, 0f, 1f));
        // With false the object moves opposite to the clip range, so the window stays put on
        // screen and the content scrolls. With true only the clip range is set and the bars are
        // then refreshed.
        if (!updateScrollbars)
        {
            var t = mTrans ?? Transform;
            var pos = t.LocalPosition;
            if (scale.X != 0f)
                pos.X += clip.X - newX;
            if (scale.Y != 0f)
                pos.Y += clip.Y - newY;
            t.LocalPosition = pos;
        }
        p.clipRange = new Vector4(newX, newY, clip.Z, clip.W);
        if (updateScrollbars)
            UpdateScrollbars(false);
    }

    public void ResetPosition()
    {
        if (mTrans == null)
            Setup();
        mCalculatedBounds = false;
        // The first call moves the object and the clip range together. The second finds the same
        // centre, as the box has not changed, and brings the bars up to date.
        SetDragAmount(relativePositionOnReset.X, relativePositionOnReset.Y, false);
        SetDragAmount(relativePositionOnReset.X, relativePositionOnReset.Y, true);
    }

    public void InitFirstPosition()
    {
        if (mTrans == null)
            Setup();
        firstPos = mTrans!.LocalPosition;
        firstClippingRect = panel != null ? panel.clipRange : default;
        firstPosInit = true;
    }

    /// <summary>
    /// Puts back the object and the clip range as a pair, since restoring one alone would shift the
    /// window on screen. Momentum, wheel input and the spring are stopped so nothing carries the
    /// content off again, and the drag point is retaken so that a drag under way goes on from here.
    /// Does nothing until a first position has been recorded.
    /// </summary>
    public void ResetFirstPosition()
    {
        if (!firstPosInit)
            return;
        var t = mTrans ?? Transform;
        t.LocalPosition = firstPos;
        if (panel != null)
            panel.clipRange = firstClippingRect;
        mCalculatedBounds = false;
        mMomentum = Vector3.Zero;
        mScroll = 0f;
        DisableSpring();
        TakeDragPlane();
    }

    /// <summary>
    /// Lays the drag plane through the last touched point, facing along the object's own z axis.
    /// The second argument is -n·p because points on the plane satisfy n·p + d = 0. Drag measures
    /// finger movement on this plane from mLastPos.
    /// </summary>
    private void TakeDragPlane()
    {
        mLastPos = Lumo2UICamera.lastHit.Point;
        var normal = Vector3.Transform(-Vector3.UnitZ, (mTrans ?? Transform).Rotation);
        mPlane = new Plane(normal, -Vector3.Dot(normal, mLastPos));
    }

    public void OnHorizontalBar(Lumo2UIScrollBar sb) => OnBar();

    public void OnVerticalBar(Lumo2UIScrollBar sb) => OnBar();

    /// <summary>
    /// A missing bar counts as 0. Passing false scrolls the content without writing back to the
    /// bars being dragged.
    /// </summary>
    private void OnBar()
    {
        if (mIgnoreCallbacks)
            return;
        var x = horizontalScrollBar != null ? horizontalScrollBar.scrollValue : 0f;
        var y = verticalScrollBar != null ? verticalScrollBar.scrollValue : 0f;
        SetDragAmount(x, y, false);
    }

    /// <summary>Moves by an offset in the parent's coordinates, keeping the clip window where it is.</summary>
    public void MoveRelative(Vector3 relative)
    {
        var t = mTrans ?? Transform;
        var pos = t.LocalPosition;
        // The final position is rounded, not the step, and the step is worked out again from it:
        // at 10 with an offset of 2.6 the object goes to 13 and the offset becomes 3. The clip
        // range then moves by the same 3, so the two do not drift apart.
        if (PixelAnimation)
            relative = Lumo2Math.RoundAwayFromZero(pos + relative) - pos;
        t.LocalPosition = pos + relative;
        var p = panel;
        if (p != null)
        {
            var cr = p.clipRange;
            p.clipRange = new Vector4(cr.X - relative.X, cr.Y - relative.Y, cr.Z, cr.W);
        }
        UpdateScrollbars(false);
    }

    /// <summary>Moves by a world-space offset.</summary>
    public void MoveAbsolute(Vector3 absolute)
    {
        var t = mTrans ?? Transform;
        var a = t.InverseTransformPoint(absolute);
        var b = t.InverseTransformPoint(Vector3.Zero);
        // Subtracting the converted origin removes the object's position and leaves only the
        // offset.
        MoveRelative(a - b);
    }

    public void Press(bool pressed)
    {
        if (!Usable)
            return;
        // Done before the check on mShouldMove, so that a release over content that fits still
        // ends the drag.
        if (!pressed && mDragID == Lumo2UICamera.currentTouchID)
            mDragID = NoDrag;
        mCalculatedBounds = false;
        mShouldMove = shouldMove;
        if (!mShouldMove)
            return;
        mPressed = pressed;
        if (pressed)
        {
            mMomentum = Vector3.Zero;
            mScroll = 0f;
            DisableSpring();
            TakeDragPlane();
        }
        else
        {
            // Only the springing effect needs this on release, as Drag has already held the
            // content in place for the others. The finished callback follows each release on
            // movable content, whether or not it was dragged.
            if (restrictWithinPanel && Clips && dragEffect == DragEffect.MomentumAndSpring)
                RestrictWithinBounds(false);
            onDragFinished?.Invoke();
        }
    }

    /// <summary>
    /// Follows the point where the touch meets the drag plane instead of using delta, so the
    /// content keeps under the finger. If the touch misses the plane, mLastPos stays, and the next
    /// hit makes up the whole distance.
    /// </summary>
    public void Drag(Vector2 delta)
    {
        if (!Usable || !mShouldMove)
            return;
        if (mDragID == NoDrag)
            mDragID = Lumo2UICamera.currentTouchID;
        if (!DragTouch.HitOnPlane(mPlane, out var hit))
            return;
        var offset = hit - mLastPos;
        mLastPos = hit;
        if (offset.X != 0f || offset.Y != 0f)
        {
            var rot = (mTrans ?? Transform).Rotation;
            // The offset is turned into the object's own axes so that scale applies along them,
            // then turned back to world space. A scale of 0 on x therefore locks sideways movement
            // even on a rotated panel.
            offset = Vector3.Transform(offset, Quaternion.Inverse(rot));
            offset *= scale;
            offset = Vector3.Transform(offset, rot);
        }
        // Adds about two thirds of the scaled offset: with an amount of 35, a move of 10 adds 10 *
        // 0.35 * 0.67, or about 2.3.
        mMomentum = Vector3.Lerp(mMomentum, mMomentum + (offset * (momentumAmount * 0.01f)), 0.67f);
        MoveAbsolute(offset);
        if (restrictWithinPanel && Clips && dragEffect != DragEffect.MomentumAndSpring)
            RestrictWithinBounds(true);
    }

    public void Scroll(float delta)
    {
        if (!Usable)
            return;
        DisableSpring();
        mShouldMove = shouldMove;
        // Turning the wheel the other way drops what was stored, so the content reverses at once
        // instead of first using up the old direction.
        if ((mScroll >= 0f) != (delta >= 0f))
            mScroll = 0f;
        mScroll += scrollWheelFactor * delta;
    }

    protected override void OnStart()
    {
        if (!HasPanel())
            return;
        // Measures the content before the alphas below are chosen from it.
        UpdateScrollbars(true);
        if (horizontalScrollBar != null)
        {
            horizontalHandler ??= OnHorizontalBar;
            horizontalScrollBar.onChange += horizontalHandler;
            horizontalScrollBar.alpha = showScrollBars == ShowCondition.Always || shouldMoveHorizontally ? 1f : 0f;
        }
        if (verticalScrollBar != null)
        {
            verticalHandler ??= OnVerticalBar;
            verticalScrollBar.onChange += verticalHandler;
            verticalScrollBar.alpha = showScrollBars == ShowCondition.Always || shouldMoveVertically ? 1f : 0f;
        }
    }

    protected override void OnLateUpdate() => LateStep();

    /// <summary>The per-frame step: bar refresh, re-clip request, bar fading, glide and momentum decay.</summary>
    internal void LateStep()
    {
        if (!HasPanel())
            return;
        if (mPanel!.changedLastFrame)
            UpdateScrollbars(true);
        if (repositionClipping)
        {
            // A request that is served once, so it is cleared here. It moves only the clip range,
            // not the object.
            repositionClipping = false;
            mCalculatedBounds = false;
            SetDragAmount(relativePositionOnReset.X, relativePositionOnReset.Y, true);
        }
        var dt = UpdateRealTimeDelta();
        if (showScrollBars != ShowCondition.Always)
        {
            var vertical = false;
            var horizontal = false;
            // Both modes also need content larger than the window; WhenDragging shows the bars
            // only while a touch holds the drag.
            if (showScrollBars == ShowCondition.OnlyIfNeeded || mDragID != NoDrag)
            {
                vertical = shouldMoveVertically;
                horizontal = shouldMoveHorizontally;
            }
            if (verticalScrollBar != null)
                Fade(verticalScrollBar, vertical, dt);
            if (horizontalScrollBar != null)
                Fade(horizontalScrollBar, horizontal, dt);
        }
        if (mShouldMove && !mPressed)
        {
            // Wheel input feeds the momentum a little each frame while mScroll eases to 0, so one
            // turn of the wheel spreads over several frames. The scale keeps it to the axes that
            // may move.
            mMomentum -= scale * (mScroll * 0.05f);
            if (mMomentum.Length() > 0.0001f)
            {
                mScroll = Lumo2Math.SpringLerp(mScroll, 0f, 20f, dt);
                // Returns the distance for this frame and reduces the momentum through the
                // reference. The return below keeps it from being damped a second time at the end
                // of the method.
                var step = Lumo2Math.SpringDampen(ref mMomentum, 9f, dt);
                MoveAbsolute(step);
                if (restrictWithinPanel && Clips)
                    RestrictWithinBounds(false);
                return;
            }
            mScroll = 0f;
            mMomentum = Vector3.Zero;
        }
        else
        {
            mScroll = 0f;
        }
        // Reached while a finger is down, so momentum from Drag fades if the finger rests before
        // letting go. The returned step is dropped because Drag already moves the content.
        Lumo2Math.SpringDampen(ref mMomentum, 9f, dt);
    }

    private static void Fade(Lumo2UIScrollBar bar, bool wanted, float dt)
    {
        var alpha = bar.alpha;
        // Bars appear twice as fast as they go: a step of 0.05 raises alpha by 0.3 but lowers it
        // by 0.15. Alpha is written only when it differs, so a settled bar is left untouched.
        var next = Math.Clamp(alpha + (wanted ? dt * 6f : -dt * 3f), 0f, 1f);
        if (alpha != next)
            bar.alpha = next;
    }
}
