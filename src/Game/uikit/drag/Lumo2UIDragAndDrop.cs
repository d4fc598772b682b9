/*
 * Turns press and drag messages into movement of one transform. OnPress opens and closes the
 * press, and OnDrag adds each movement to the target's current place. SetWorldPosition does the
 * clamping for drags, for SetPosition and for the first placing in OnAwake, while the
 * NormalizedPos setter writes the transform itself. A transform's position is its pivot point, so
 * it is turned into a center for rectangle work and turned back before it is stored. The press
 * flags, the hold start and DragId carry state from one message to the next.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Makes a target draggable by touch inside a bounds rectangle (the screen when none is set), on x, y or
/// both, and reports press, movement and release. All rectangles are in UI world units, a widget's size
/// being its world scale; the target's place is also offered as 0..1 per axis within the bounds.
/// </summary>
public class Lumo2UIDragAndDrop : Behaviour
{
    public delegate void OnEventCallback(Lumo2UIDragAndDrop dad);

    /// <summary>
    /// Value of DragId while no touch is dragging, so it must differ from the touch IDs in use.
    /// </summary>
    public const int NoDrag = -11;

    public Transform? Target;
    public Lumo2UIWidget.Pivot TargetPivot = Lumo2UIWidget.Pivot.Center;
    public Transform? Bounds;
    public Lumo2UIWidget.Pivot BoundsPivot = Lumo2UIWidget.Pivot.Center;
    public bool UseX = true;
    public bool UseY = true;
    protected Collider[] mTargetColliders = [];
    /// <summary>
    /// Length, in Lumo local units, that a touch must travel from its press point before the target
    /// follows; at zero or below a press starts no hold.
    /// </summary>
    public float DragHoldDistance;
    protected bool mIsPressed;
    protected bool mIsDragStart;
    protected bool mIsDragHold;
    public OnEventCallback? OnEventDragStart;
    public OnEventCallback? OnEventDragging;
    public OnEventCallback? OnEventDrop;
    /// <summary>
    /// Taken by the first OnDrag rather than by the press; OnPress clears it only when that same
    /// touch is released, so another finger's release leaves it alone.
    /// </summary>
    public int DragId = NoDrag;
    /// <summary>
    /// Start point of the hold in Lumo local coordinates, written by OnPress only when
    /// DragHoldDistance is above zero.
    /// </summary>
    public Vector2 CurrrntTouchPos;

    public bool IsPressed => mIsPressed;

    public bool IsDragStart => mIsDragStart;

    public bool IsDragHold => mIsDragHold;

    public Collider[] TargetColliders => mTargetColliders;

    /// <summary>
    /// Switches the colliders together with the component. Until OnAwake has filled the array, only
    /// the component itself changes.
    /// </summary>
    public bool IsEnabled
    {
        get => Enabled;
        set
        {
            Enabled = value;
            for (var i = 0; i < mTargetColliders.Length; i++)
            {
                if (mTargetColliders[i] != null)
                    mTargetColliders[i].Enabled = value;
            }
        }
    }

    /// <summary>
    /// Falls back to this object's own transform and stores it in Target, so the choice is made
    /// once.
    /// </summary>
    private Transform TargetTrans => Target ??= Transform;

    public Rect TargetRect
    {
        get
        {
            var t = TargetTrans;
            var p = t.Position;
            var s = t.LossyScale;
            return MakeCenterRect(new Vector2(p.X, p.Y), new Vector2(s.X, s.Y), TargetPivot);
        }
    }

    public Rect BoundsRect
    {
        get
        {
            if (Bounds != null)
            {
                var p = Bounds.Position;
                var s = Bounds.LossyScale;
                return MakeCenterRect(new Vector2(p.X, p.Y), new Vector2(s.X, s.Y), BoundsPivot);
            }
            // The screen is 2 units high and centered on the origin; an aspect ratio of 1.5 gives
            // x from -1.5 to 1.5 and y from -1 to 1.
            var w = 2f * LumoPosition.AspectRatio;
            return new Rect(-w * 0.5f, -1f, w, 2f);
        }
    }

    /// <summary>The target's place within the bounds, 0..1 per axis; an axis with no room to move reads 0.</summary>
    public Vector2 NormalizedPos
    {
        get
        {
            // The offset is divided by the free room, not by the full width: a target 2 wide with
            // its left edge at -1, in bounds from -5 to 5, reads 4 / 8 = 0.5.
            var t = TargetRect;
            var r = BoundsRect;
            var v = Vector2.Zero;
            if (UseX)
                v.X = Ratio(t.XMin - r.XMin, r.Width - t.Width);
            if (UseY)
                v.Y = Ratio(t.YMin - r.YMin, r.Height - t.Height);
            return v;
        }
        set
        {
            var vx = Math.Clamp(value.X, 0f, 1f);
            var vy = Math.Clamp(value.Y, 0f, 1f);
            var t = TargetTrans;
            var s = t.LossyScale;
            var size = new Vector2(s.X, s.Y);
            var r = BoundsRect;
            // Inverse of the getter, giving the center: 0.5 for a target 2 wide in bounds from -5
            // to 5 is 1 - 5 + 0.5 * 8 = 0. The 0 for an unused axis is a filler that the final
            // assignment ignores.
            var c = new Vector2(
                UseX ? (size.X * 0.5f) + r.XMin + (vx * (r.Width - size.X)) : 0f,
                UseY ? (size.Y * 0.5f) + r.YMin + (vy * (r.Height - size.Y)) : 0f);
            var p = CenterPosToPivotPos(c, size, TargetPivot);
            var pos = t.Position;
            t.Position = new Vector3(UseX ? p.X : pos.X, UseY ? p.Y : pos.Y, pos.Z);
        }
    }

    // A target as wide as its bounds cannot move on that axis; its place there is the start.
    private static float Ratio(float offset, float room) => room == 0f ? 0f : offset / room;

    /// <summary>
    /// Step from the pivot point to the center as a fraction of the size, with y pointing up: from
    /// the top left corner the center lies half a width right and half a height down.
    /// </summary>
    public static Vector2 PivotOffset(Lumo2UIWidget.Pivot pivot) => pivot switch
    {
        Lumo2UIWidget.Pivot.TopLeft => new Vector2(0.5f, -0.5f),
        Lumo2UIWidget.Pivot.Top => new Vector2(0f, -0.5f),
        Lumo2UIWidget.Pivot.TopRight => new Vector2(-0.5f, -0.5f),
        Lumo2UIWidget.Pivot.Left => new Vector2(0.5f, 0f),
        Lumo2UIWidget.Pivot.Right => new Vector2(-0.5f, 0f),
        Lumo2UIWidget.Pivot.BottomLeft => new Vector2(0.5f, 0.5f),
        Lumo2UIWidget.Pivot.Bottom => new Vector2(0f, 0.5f),
        Lumo2UIWidget.Pivot.BottomRight => new Vector2(-0.5f, 0.5f),
        _ => Vector2.Zero,
    };

    public static Vector2 PivotPosToCenterPos(Vector2 pos, Vector2 size, Lumo2UIWidget.Pivot pivot) => pos + (PivotOffset(pivot) * size);

    public static Vector2 CenterPosToPivotPos(Vector2 cenPos, Vector2 size, Lumo2UIWidget.Pivot pivot) => cenPos - (PivotOffset(pivot) * size);

    public static Rect MakeCenterRect(Vector2 pos, Vector2 size, Lumo2UIWidget.Pivot pivot)
    {
        var c = PivotPosToCenterPos(pos, size, pivot);
        return new Rect(c.X - (size.X * 0.5f), c.Y - (size.Y * 0.5f), size.X, size.Y);
    }

    /// <summary>
    /// Theta is in radians and a positive angle turns clockwise with y up: (1, 0) turned by half pi
    /// gives (0, -1).
    /// </summary>
    public static Vector2 VectorRotation2D(Vector2 from, float theta)
    {
        var c = MathF.Cos(theta);
        var s = MathF.Sin(theta);
        return new Vector2((from.X * c) + (from.Y * s), (from.Y * c) - (from.X * s));
    }

    /// <summary>
    /// Takes a ready cosine and sine and turns counter-clockwise for a positive sine: (1, 0) with
    /// cosine 0 and sine 1 gives (0, 1).
    /// </summary>
    public static Vector2 VectorRotation2D(Vector2 from, float cosT, float sinT) =>
        new((from.X * cosT) - (from.Y * sinT), (from.X * sinT) + (from.Y * cosT));

    public Rect CalcTargetRect(Vector2 worldPos)
    {
        var s = TargetTrans.LossyScale;
        return MakeCenterRect(worldPos, new Vector2(s.X, s.Y), TargetPivot);
    }

    /// <summary>Moves the target's pivot point to the place, kept inside the bounds.</summary>
    public void SetWorldPosition(Vector2 worldPos)
    {
        var t = CalcTargetRect(worldPos);
        var r = BoundsRect;
        var c = t.Center;
        // Each axis is pushed back by the edge that sticks out. The minimum edge is tested first,
        // so a target that sticks out on both sides is aligned to the left or bottom of the
        // bounds.
        if (UseX)
        {
            if (r.XMin > t.XMin)
                c.X = r.XMin + (t.Width * 0.5f);
            else if (r.XMax < t.XMax)
                c.X = r.XMax - (t.Width * 0.5f);
        }
        if (UseY)
        {
            if (r.YMin > t.YMin)
                c.Y = r.YMin + (t.Height * 0.5f);
            else if (r.YMax < t.YMax)
                c.Y = r.YMax - (t.Height * 0.5f);
        }
        var trans = TargetTrans;
        var s = trans.LossyScale;
        var p = CenterPosToPivotPos(c, new Vector2(s.X, s.Y), TargetPivot);
        var pos = trans.Position;
        // An axis that is switched off keeps its present coordinate, whatever place was asked for,
        // and depth is never changed here.
        trans.Position = new Vector3(UseX ? p.X : pos.X, UseY ? p.Y : pos.Y, pos.Z);
    }

    /// <summary>Moves the target to a game position (pixels from the bottom-left corner).</summary>
    public void SetPosition(Vector2 pos) =>
        SetWorldPosition(LumoPosition.ConvertLumoLocalPosToWorldPos(LumoPosition.GamePosToLumoLocalPos(pos)));

    protected override void OnAwake()
    {
        // Both pivots must be settled before the closing SetWorldPosition, which builds its
        // rectangles from them and pulls a target placed outside the bounds back in.
        var target = TargetTrans;
        var widget = GetComponent<Lumo2UIWidget>();
        if (widget != null)
            TargetPivot = widget.pivot;
        mTargetColliders = target.Owner.GetComponentsInChildren<Collider>();
        if (Bounds != null)
        {
            var bw = Bounds.Owner.GetComponent<Lumo2UIWidget>();
            if (bw != null)
                BoundsPivot = bw.pivot;
        }
        var p = target.Position;
        SetWorldPosition(new Vector2(p.X, p.Y));
    }

    public void OnPress(bool pressed)
    {
        // Comes before the repeat check, so the touch is let go even when the press state does not
        // change.
        if (!pressed && DragId == Lumo2UICamera.currentTouchID)
            DragId = NoDrag;
        if (pressed == mIsPressed)
            return;
        if (!pressed)
        {
            // A release completes even on a disabled handle, so it never stays held.
            mIsPressed = false;
            mIsDragStart = false;
            OnEventDrop?.Invoke(this);
            return;
        }
        if (!Enabled || !Lumo2Tools.GetActive(Owner))
            return;
        mIsPressed = true;
        // The press point is kept so that OnDrag can measure the whole movement since the press,
        // not just the latest delta.
        if (DragHoldDistance > 0f)
        {
            mIsDragHold = true;
            CurrrntTouchPos = CurrentTouchLocalPos();
        }
        mIsDragStart = true;
        OnEventDragStart?.Invoke(this);
    }

    public void OnDrag(Vector2 delta)
    {
        if (!Enabled || !Lumo2Tools.GetActive(Owner))
            return;
        var touch = Lumo2UICamera.currentTouch;
        if (DragId == NoDrag)
        {
            DragId = Lumo2UICamera.currentTouchID;
            if (touch != null)
                touch.clickNotification = Lumo2UICamera.ClickNotification.BasedOnDelta;
        }
        if (mIsDragHold)
        {
            // Below the hold distance nothing moves. The event that crosses it passes on only the
            // excess, so the target does not jump: with a distance of 10 and a movement of 12 to
            // the right, delta becomes 2. The length test avoids a division by zero.
            var v = CurrentTouchLocalPos() - CurrrntTouchPos;
            var len = v.Length();
            if (len < DragHoldDistance)
                return;
            mIsDragHold = false;
            delta = len > 0f ? v - (v / len * DragHoldDistance) : Vector2.Zero;
        }
        var d = LumoPosition.ConvertLumoLocalPosToWorldPos(delta);
        // Movement is added to the clamped place, so travel beyond the bounds is not stored and
        // the target responds as soon as the finger turns back.
        var p = TargetTrans.Position;
        SetWorldPosition(new Vector2(p.X + d.X, p.Y + d.Y));
        OnEventDragging?.Invoke(this);
    }

    private static Vector2 CurrentTouchLocalPos()
    {
        var touch = Lumo2UICamera.currentTouch;
        return touch != null ? LumoPosition.GamePosToLumoLocalPos(touch.pos) : Vector2.Zero;
    }
}
