/*
 * Drives the list's scroll position from four sources: touches, leftover momentum, a spring target
 * and the scroll bar. DragMomentum is not a speed but the distance still to travel, so page mode
 * sets it to the exact gap to a page. Press and Drag build it up, and FrameStep spends it on
 * frames without a press. The spring and the momentum both write through SetScroll, and a press
 * pauses both.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>How touches, momentum, paging, the spring and the scroll bar move the list.</summary>
public partial class Lumo2UIDraggableCircularPanel
{
    private bool Live => Enabled && Lumo2Tools.GetActive(Owner);

    protected void OnPress(bool pressed)
    {
        if (Live)
            Press(pressed);
    }

    protected void OnDrag(Vector2 delta)
    {
        if (Live)
            Drag(delta);
    }

    public void Press(bool pressed)
    {
        if (IsLock)
            return;
        if (!pressed && DragId == Lumo2UICamera.currentTouchID)
            DragId = NoDrag;
        if (pressed == IsPressed)
            return;
        // Stored before the Live check, so the press state stays current on a disabled list,
        // though no motion or events follow.
        IsPressed = pressed;
        if (!Live)
            return;
        if (!pressed)
        {
            // Must run before the next lines, since it settles the final distance that
            // DragMomentumUpdateStart records for the easing.
            UpdateDragAccumulate();
            DragMomentumUpdateSpeed = 1f;
            DragMomentumUpdateStart = DragMomentum;
            OnEventDragEnd?.Invoke(this);
            // A hold that was never overcome means the list did not scroll, so only the end of the
            // drag is reported.
            if (!IsDragHold)
                OnEventDragSucceed?.Invoke(this);
            return;
        }
        if (DragHoldDistance > 0f)
            IsDragHold = true;
        // A touch stops a gliding list; a page move keeps heading for its page.
        DragMomentum = DragAlgorithm == DRAG_ALGORITHM.Momentum ? 0f : CalcNextPagePos(DragMomentum / ItemSize) - CurrentScrollPosition;
        // Weight of new momentum, multiplied by DragMomentumTimeScale after each movement: a
        // factor of 0.5 gives weights 1, 0.5, 0.25.
        DragMomentumTimeScaleCurrent = 1f;
        if (DragMomentumAccumulateScale != 0f)
            DragMomentumAccum = 0f;
        DragHitPos = Lumo2UICamera.lastHit.Point;
        var t = Trans ?? Transform;
        var normal = Vector3.Transform(-Vector3.UnitZ, t.Rotation);
        DragPlane = new Plane(normal, -Vector3.Dot(normal, t.Position));
        OnEventDragStart?.Invoke(this);
    }

    public void Drag(Vector2 delta)
    {
        if (IsLock || !Live)
            return;
        if (DragId == NoDrag)
            DragId = Lumo2UICamera.currentTouchID;
        if (!DragTouch.HitOnPlane(DragPlane, out var hit))
            return;
        // Old point minus new point, so a finger moving left gives a positive offset and scrolls
        // forward. During a hold DragHitPos stays at the press point, which makes this the whole
        // movement so far.
        var offset = DragHitPos - hit;
        if (IsDragHold)
        {
            // The hold is measured in screen pixels over the whole movement since the press.
            float s = Lumo2Screen.RealHeight / 2;
            var scaled = new Vector3(offset.X * s, offset.Y * s, offset.Z);
            if (scaled.Length() < DragHoldDistance)
                return;
            IsDragHold = false;
            offset.X = s > 0f ? MathF.Max(scaled.X - DragHoldDistance, 0f) / s : 0f;
        }
        DragHitPos = hit;
        if (offset.X == 0f && offset.Y == 0f)
            return;
        var basis = BasePositionTransfrom ?? Trans ?? Transform;
        // Transformed as a direction, so the list's place has no effect; only the part along its
        // local x axis scrolls it.
        var d = Vector3.TransformNormal(offset, basis.WorldToLocal).X;
        DragMomentum = (DragMomentum + (d * DragMomentumAmount)) * Math.Clamp(DragMomentumTimeScaleCurrent, 0f, 1f);
        DragMomentumTimeScaleCurrent *= DragMomentumTimeScale;
        if (DragMomentumAccumulateScale != 0f)
            DragMomentumAccum += d;
        SetScroll(CurrentScrollPosition + (d * DragFixedScale), false);
        OnEventDragging?.Invoke(this);
    }

    /// <summary>The scroll position of the page a move of so many items ends on: half an item forward flips, more than half back.</summary>
    public float CalcNextPagePos(float moveCount)
    {
        if (PageMoveLimit < 1f)
            PageMoveLimit = 1f;
        // Caps the move at 0.4 below the limit so that rounding cannot pass it. With a limit of 1,
        // items of 100 with a half of 50, and position 0, a move of 3 becomes 0.6, and (60 + 50) /
        // 100 = 1.1 lands on page 1.
        var m = MathF.Min(MathF.Abs(moveCount), PageMoveLimit - 0.4f);
        if (moveCount < 0f)
            m = -m;
        var x = (CurrentScrollPosition + (m * ItemSize) + ItemSizeHalf) / ItemSize;
        return CalcScrollBounds(FloatToInt(x) * ItemSize);
    }

    /// <summary>
    /// Adds the boost from the whole drag first; page mode then replaces the sum with the distance
    /// to the page it points at.
    /// </summary>
    public void UpdateDragAccumulate()
    {
        var a = DragMomentumAccum * DragMomentumAccumulateScale;
        if (a != 0f)
            DragMomentum += Acceleration(a, DragMomentumAccumulateAcceleration);
        if (DragAlgorithm == DRAG_ALGORITHM.Page)
            DragMomentum = CalcNextPagePos(DragMomentum / ItemSize) - CurrentScrollPosition;
    }

    /// <summary>
    /// Values below 1 are returned unchanged, because a power above 1 would shrink them. The sign
    /// is taken out first, since a negative base with a fractional power is not a number: -3 with
    /// power 2 gives -9.
    /// </summary>
    public static float Acceleration(float value, float power)
    {
        if (power == 1f || MathF.Abs(value) < 1f)
            return value;
        return MathF.Sign(value) * MathF.Pow(MathF.Abs(value), power);
    }

    /// <summary>
    /// Restarts the easing from the distance still left, without changing that distance.
    /// </summary>
    public void PlayDragAnimation()
    {
        DragMomentumUpdateStart = DragMomentum;
        DragMomentumUpdateSpeed = 1f;
    }

    public void StopDragAnimation()
    {
        DragMomentum = 0f;
        DragMomentumUpdateStart = 0f;
        DragMomentumUpdateSpeed = 0f;
    }

    protected override void OnLateUpdate() => FrameStep(UpdateRealTimeDelta());

    /// <summary>One frame's spring, momentum and bar fade over t seconds.</summary>
    internal void FrameStep(float t)
    {
        UpdateListAlgorithm(t);
        UpdateDragAlgorithm(t);
        UpdateScrollBarAlgorithm(t);
    }

    private void UpdateListAlgorithm(float t)
    {
        var target = SpringTargetPosition;
        if (target == NoSpringTarget || IsPressed)
            return;
        // Covers a fraction of the remaining gap each frame, so it slows near the goal: with a gap
        // of 100, speed 10 and t 0.02 the step is 20. The clamp prevents overshooting on a long
        // frame.
        var step = (target - CurrentScrollPosition) * Math.Clamp(SpringSpeed * t, 0f, 1f);
        float next;
        if (MathF.Abs(step) <= 0.001f)
        {
            SpringTargetPosition = NoSpringTarget;
            next = FloatToInt(target);
        }
        else
        {
            next = CurrentScrollPosition + step;
        }
        SetScroll(next, false);
    }

    private void UpdateDragAlgorithm(float t)
    {
        if (DragMomentum == 0f || IsPressed)
            return;
        // The fraction spent per frame is capped by DragMomentumUpdateSpeed, which falls as the
        // distance runs out. With 100 to go and a fraction of 0.1, 90 remain; a minimum of 0.2
        // then gives a cap of 0.2 + 0.8 * 0.9 = 0.92. A zero start leaves the cap at 1 and avoids
        // a division by zero.
        var f = Math.Clamp(DragMomentumUpdateStrength * t, 0f, DragMomentumUpdateSpeed);
        var step = DragMomentum * Math.Clamp(f, 0f, 1f);
        DragMomentum -= step;
        DragMomentumUpdateSpeed = DragMomentumUpdateStart != 0f
            ? DragMomentumUpdateSpeedMinimum + ((1f - DragMomentumUpdateSpeedMinimum) * Math.Clamp(DragMomentum / DragMomentumUpdateStart, 0f, 1f))
            : 1f;
        if (MathF.Abs(DragMomentum) <= DragMomentumStopDistance)
        {
            // The small remainder is added in one go before StopDragAnimation clears it, so the
            // list ends on a value from FloatToInt.
            SetScroll(FloatToInt(CurrentScrollPosition + step + DragMomentum), false);
            StopDragAnimation();
        }
        else
        {
            SetScroll(CurrentScrollPosition + step, false);
        }
    }

    private void UpdateScrollBarAlgorithm(float t)
    {
        if (ScrollBar == null || ShowScrollBars == ShowCondition.Always)
            return;
        var show = IsScrollEnabled && (ShowScrollBars != ShowCondition.WhenDragging || DragId != NoDrag);
        var alpha = ScrollBar.alpha;
        // Fades in over about a sixth of a second and out over a third.
        var next = Math.Clamp(alpha + (show ? t * 6f : -t * 3f), 0f, 1f);
        if (next != alpha)
            ScrollBar.alpha = next;
    }

    public void OnScrollBar(Lumo2UIScrollBar sb)
    {
        if (IgnoreScrollBarCallbacks)
            return;
        // Only the first callback of a bar press stops the glide and reports the start; the later
        // ones just move the list.
        if (!IsScrollBarPress)
        {
            IsScrollBarPress = true;
            StopDragAnimation();
            OnScrollStartAndStop?.Invoke(false);
        }
        NormalizedPos = ScrollBar != null ? ScrollBar.scrollValue : 0f;
    }

    public void OnScrollBarPressEnd(Lumo2UIScrollBar sb)
    {
        IsScrollBarPress = false;
        OnScrollStartAndStop?.Invoke(true);
        // OnScrollBar cleared the momentum when the bar was taken, so page mode normally settles
        // on the page nearest to where the bar was let go.
        if (DragAlgorithm == DRAG_ALGORITHM.Page)
            DragMomentum = CalcNextPagePos(DragMomentum / ItemSize) - CurrentScrollPosition;
        DragMomentumUpdateStart = DragMomentum;
        DragMomentumUpdateSpeed = 1f;
    }

    protected override void OnDestroyed()
    {
        if (items == null)
            return;
        for (var s = 0; s < items.Count; s++)
        {
            var item = items[s];
            // Items still showing get a closing update with false; setting the list to null
            // afterwards makes a second call do nothing.
            if (item != null && item.go != null && !item.go.IsDestroyed && item.go.ActiveSelf)
                FireSendEventUpdateData(s, false);
        }
        items = null;
    }
}
