using System.Numerics;

namespace Kvw.Engine;

/// <summary>
/// The widget toolkit's scroll view, on a panel's object: moving the content moves the panel's object one
/// way and its clip offset the other, so the region stays put on screen while its view scrolls. A finger
/// drags the content along the allowed axes; released, it glides on with its momentum, and content pulled
/// past an edge springs back (or, with a centring child component, the closest child is centred). The
/// scroll bars follow.
/// </summary>
public sealed partial class WidgetScrollView : Behaviour
{
    private const float SpringBackStrength = 13f;

    [NonSerialized]
    private readonly List<Widget> measured = [];

    private Vector3 momentum;
    private Vector3 lastHit;
    private Vector3 planeNormal;
    private bool pressed;
    private int dragId = NoDrag;
    private WidgetPointer? holder;
    private bool moved;
    private bool springing;
    private Vector3 springTarget;
    private Bounds bounds;
    private WidgetCenterOnChild? centerOnChild;
    private bool boundsValid;
    private float wheel;

    private const int NoDrag = -100;

    public WidgetScrollMovement Movement { get; set; } = WidgetScrollMovement.Vertical;

    public Vector2 CustomMovement { get; set; } = new(1f, 0f);

    public WidgetScrollBar? HorizontalScrollBar { get; set; }

    public WidgetScrollBar? VerticalScrollBar { get; set; }

    /// <summary>Runs once when a drag has ended and its glide and spring have come to rest.</summary>
    public Action? OnDragFinished { get; set; }

    /// <summary>Content dragged or glided past an edge springs back inside the region.</summary>
    public bool RestrictWithinPanel { get; set; } = true;

    /// <summary>Content that fits the region cannot be dragged.</summary>
    public bool DisableDragIfFits { get; set; }

    /// <summary>How much of a drag's speed the content keeps when released.</summary>
    public float MomentumAmount { get; set; } = 35f;

    /// <summary>How fast a glide slows down.</summary>
    public float DampenStrength { get; set; } = 9f;

    public float ScrollWheelFactor { get; set; } = 0.25f;

    public WidgetPanel? Panel => GetComponent<WidgetPanel>();

    public bool CanMoveHorizontally =>
        Movement is WidgetScrollMovement.Horizontal or WidgetScrollMovement.Unrestricted
        || (Movement == WidgetScrollMovement.Custom && CustomMovement.X != 0f);

    public bool CanMoveVertically =>
        Movement is WidgetScrollMovement.Vertical or WidgetScrollMovement.Unrestricted
        || (Movement == WidgetScrollMovement.Custom && CustomMovement.Y != 0f);

    /// <summary>Whether a finger holds the content.</summary>
    public bool IsDragging => pressed;

    /// <summary>The glide's speed, in the parent's space.</summary>
    public Vector3 CurrentMomentum => momentum;

    /// <summary>Whether the content is still gliding or springing back.</summary>
    public bool IsMoving => springing || momentum.LengthSquared() > 1e-6f || MathF.Abs(wheel) > 1e-4f;

    /// <summary>The content's extent in the panel's space: the widgets below it, or what a wrapping grid gives.</summary>
    public Bounds Bounds
    {
        get
        {
            if (!boundsValid)
            {
                bounds = WrapContent != null && Exists(WrapContent) ? WrapContent.ContentBounds(this) : Measure();
                boundsValid = true;
            }
            return bounds;
        }
    }

    /// <summary>The wrapping grid below, which gives the bounds and follows each move.</summary>
    internal WidgetWrapContent? WrapContent { get; set; }

    /// <summary>Whether the content is larger than the region along an allowed axis.</summary>
    public bool ShouldMove
    {
        get
        {
            var panel = Panel;
            if (panel == null)
                return false;
            var b = Bounds;
            var r = panel.FinalClipRegion;
            return (CanMoveHorizontally && b.Size.X > r.Z + 0.5f) || (CanMoveVertically && b.Size.Y > r.W + 0.5f);
        }
    }

    /// <summary>The content changed: its extent is measured again when next needed, and the bars follow.</summary>
    public void InvalidateBounds()
    {
        boundsValid = false;
        UpdateScrollbars();
    }

    /// <summary>Moves the content by a local offset.</summary>
    public void MoveRelative(Vector3 relative)
    {
        if (relative == Vector3.Zero)
            return;
        Transform.LocalPosition += relative;
        var panel = Panel;
        if (panel != null)
            panel.ClipOffset -= new Vector2(relative.X, relative.Y);
        if (WrapContent != null && Exists(WrapContent))
            WrapContent.Wrap();
        UpdateScrollbars();
    }

    /// <summary>Back to where the content began: no offset.</summary>
    public void ResetPosition()
    {
        StopMotion();
        var panel = Panel;
        if (panel == null)
            return;
        var offset = panel.ClipOffset;
        MoveRelative(new Vector3(offset.X, offset.Y, 0f));
    }

    /// <summary>Ends a glide and a spring where the content stands.</summary>
    public void StopMotion()
    {
        momentum = Vector3.Zero;
        wheel = 0f;
        springing = false;
    }

    /// <summary>Moves the content back inside the region along the allowed axes: at once, or by a spring; false when it already was.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var panel = Panel;
        if (panel == null)
            return false;
        var b = Bounds;
        var constraint = ToAxes(panel.CalculateConstrainOffset(new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y)));
        if (constraint.LengthSquared() < 1e-6f)
            return false;
        if (instant)
        {
            springing = false;
            MoveRelative(constraint);
            return true;
        }
        springTarget = Transform.LocalPosition + constraint;
        springing = true;
        return true;
    }

    /// <summary>A finger went down on the content (true) or let go (false).</summary>
    public void Press(bool down)
    {
        if (!IsActiveAndEnabled)
            return;
        var touch = WidgetEventCamera.CurrentTouch;
        if (down)
        {
            boundsValid = false;
            if (DisableDragIfFits && !ShouldMove)
                return;
            pressed = true;
            dragId = touch?.Id ?? NoDrag;
            holder = touch;
            moved = false;
            StopMotion();
            CenterOnChild?.Stop();
            lastHit = WidgetEventCamera.LastHit.Point;
            planeNormal = Vector3.Transform(-Vector3.UnitZ, Transform.Rotation);
            return;
        }
        if (!pressed || (touch != null && touch.Id != dragId))
            return;
        Release();
    }

    // The finger let go, whether or not the release reached this view.
    private void Release()
    {
        pressed = false;
        dragId = NoDrag;
        holder = null;
        var centring = CenterOnChild;
        if (centring != null)
            centring.Recenter(Lead());
        else if (RestrictWithinPanel)
            RestrictWithinBounds(false);
        if (!IsMoving && moved)
            FinishDrag();
    }

    /// <summary>The held finger moved: the content follows it on the plane it was pressed on.</summary>
    public void Drag()
    {
        var touch = WidgetEventCamera.CurrentTouch;
        var camera = WidgetEventCamera.CurrentCamera?.GetComponent<Camera>();
        if (!pressed || touch == null || touch.Id != dragId || camera == null || !IsActiveAndEnabled)
            return;
        touch.Click = WidgetPointer.ClickNotification.BasedOnDelta;
        var ray = camera.ScreenPointToRay(new Vector3(touch.Pos, 0f));
        if (!WidgetMath.RayPlane(ray, lastHit, planeNormal, out var hit))
            return;
        var parent = Transform.ParentOrNull;
        var offset = parent != null ? parent.InverseTransformPoint(hit) - parent.InverseTransformPoint(lastHit) : hit - lastHit;
        lastHit = hit;
        offset = ToAxes(offset);
        if (offset == Vector3.Zero)
            return;
        moved = true;
        momentum = Vector3.Lerp(momentum, momentum + (offset * (0.01f * MomentumAmount)), 0.67f);
        // Past an edge the content follows the finger at half its pace.
        if (RestrictWithinPanel && Overshoot().LengthSquared() > 1f)
        {
            offset *= 0.5f;
            momentum *= 0.5f;
        }
        MoveRelative(offset);
    }

    /// <summary>A turn of the wheel over the content glides it along the first allowed axis.</summary>
    public void Scroll(float delta)
    {
        if (!IsActiveAndEnabled || ScrollWheelFactor == 0f || (DisableDragIfFits && !ShouldMove))
            return;
        springing = false;
        if (MathF.Sign(wheel) != MathF.Sign(delta))
            wheel = 0f;
        wheel += delta * ScrollWheelFactor;
    }

    protected internal override void OnStart() => UpdateScrollbars();

    protected internal override void OnDisabled()
    {
        pressed = false;
        dragId = NoDrag;
        holder = null;
        StopMotion();
    }

    protected internal override void OnLateUpdate()
    {
        var dt = Time.UnscaledDeltaTime;
        if (pressed && holder != null && !holder.Down)
            Release();
        if (pressed)
        {
            // A finger that rests lets the speed die away, so a stop before the release is no fling.
            WidgetMath.SpringDampen(ref momentum, 9f, dt);
            return;
        }
        var wasMoving = IsMoving;
        if (MathF.Abs(wheel) > 1e-4f)
        {
            momentum += ToAxes(CanMoveVertically ? new Vector3(0f, -wheel * 0.05f, 0f) : new Vector3(wheel * 0.05f, 0f, 0f));
            wheel = WidgetMath.SpringLerp(wheel, 0f, 20f, dt);
        }
        else
        {
            wheel = 0f;
        }
        if (momentum.LengthSquared() > 1e-6f)
        {
            MoveRelative(WidgetMath.SpringDampen(ref momentum, DampenStrength, dt));
            if (RestrictWithinPanel && CenterOnChild == null)
                RestrictWithinBounds(false);
        }
        else
        {
            momentum = Vector3.Zero;
        }
        if (springing)
        {
            var current = Transform.LocalPosition;
            var next = WidgetMath.SpringLerp(current, springTarget, SpringBackStrength, dt);
            if ((next - springTarget).LengthSquared() < 0.01f)
            {
                next = springTarget;
                springing = false;
            }
            MoveRelative(next - current);
        }
        if (wasMoving && !IsMoving && moved)
            FinishDrag();
    }

    private void OnPress(bool down) => Press(down);

    private void OnDrag(Vector2 delta) => Drag();

    private void OnScroll(float delta) => Scroll(delta);

    /// <summary>The centring component of the content, which takes the place of the spring back; it registers itself.</summary>
    internal WidgetCenterOnChild? CenterOnChild
    {
        get => centerOnChild != null && Exists(centerOnChild) && centerOnChild.IsActiveAndEnabled ? centerOnChild : null;
        set => centerOnChild = value;
    }

    private void FinishDrag()
    {
        moved = false;
        OnDragFinished?.Invoke();
    }

    // Where the glide would carry the content, so that centring picks the child it is heading for.
    private Vector3 Lead()
    {
        var m = momentum;
        return WidgetMath.SpringDampen(ref m, DampenStrength, 2f);
    }

    // The corners of every active widget below, in the panel's space.
    private Bounds Measure()
    {
        measured.Clear();
        Owner.GetComponentsInChildren(measured);
        var toPanel = Transform.WorldToLocal;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var w in measured)
        {
            if (!w.IsActiveAndEnabled)
                continue;
            w.GetLocalCorners(corners);
            var m = w.Transform.LocalToWorld * toPanel;
            for (var k = 0; k < 4; k++)
            {
                var p = Vector3.Transform(corners[k], m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        measured.Clear();
        return min.X > max.X ? default : Bounds.FromMinMax(min, max);
    }

    private Vector3 Overshoot()
    {
        var panel = Panel;
        if (panel == null)
            return Vector3.Zero;
        var b = Bounds;
        return ToAxes(panel.CalculateConstrainOffset(new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y)));
    }

    private Vector3 ToAxes(Vector3 v) => Movement switch
    {
        WidgetScrollMovement.Horizontal => new Vector3(v.X, 0f, 0f),
        WidgetScrollMovement.Vertical => new Vector3(0f, v.Y, 0f),
        WidgetScrollMovement.Custom => new Vector3(v.X * CustomMovement.X, v.Y * CustomMovement.Y, 0f),
        _ => new Vector3(v.X, v.Y, 0f),
    };
}
