using System.Numerics;

namespace Kvw.Engine;

/// <summary>
/// The widget toolkit's event camera: which kinds of input it hands to widgets, and whether every finger
/// is a pointer of its own. The first one enabled in a world is that world's main event camera; each
/// frame it casts each pointer against box colliders of the layers it sees and sends "OnPress",
/// "OnDrag", "OnScroll" and "OnClick" by name to what it hit, with the pointer readable meanwhile.
/// </summary>
public sealed class WidgetEventCamera : Behaviour
{
    private const int FingerSlots = 10;

    // Pointers are each camera's own: a copy starts with fresh ones.
    [NonSerialized]
    private readonly WidgetPointer[] fingers = new WidgetPointer[FingerSlots];

    [NonSerialized]
    private readonly WidgetPointer mouse = new();

    public WidgetEventCamera()
    {
        for (var i = 0; i < fingers.Length; i++)
            fingers[i] = new WidgetPointer();
    }

    /// <summary>Which kind of input moved last.</summary>
    public enum ControlScheme
    {
        Mouse = 0,
        Touch = 1,
        Controller = 2,
    }

    /// <summary>The current world's main event camera, or null when none is enabled.</summary>
    public static WidgetEventCamera? Main
    {
        get
        {
            var enabled = SceneWorld.Current.GetShared<Registry>()?.Enabled;
            return enabled is { Count: > 0 } ? enabled[0] : null;
        }
    }

    /// <summary>
    /// The object the widget toolkit last found under a pointer in the current world, or null; the toolkit
    /// sets it as it casts. Another toolkit's input gives way while it is not a <see cref="WidgetRoot"/>.
    /// </summary>
    public static SceneObject? HoveredObject
    {
        get => SceneWorld.Current.GetShared<Registry>()?.Hovered;
        set => Registry.For(SceneWorld.Current).Hovered = value;
    }

    /// <summary>The pointer whose message is being sent, else none.</summary>
    public static WidgetPointer? CurrentTouch => SceneWorld.Current.GetShared<Registry>()?.Touch;

    public static int CurrentTouchID => CurrentTouch?.Id ?? -100;

    /// <summary>The event camera sending, else none.</summary>
    public static WidgetEventCamera? CurrentCamera => SceneWorld.Current.GetShared<Registry>()?.Sender;

    /// <summary>The hit of the last cast that found something.</summary>
    public static RaycastHit LastHit => SceneWorld.Current.GetShared<Registry>()?.LastHit ?? default;

    public static ControlScheme CurrentScheme
    {
        get => SceneWorld.Current.GetShared<Registry>()?.Scheme ?? ControlScheme.Touch;
        set => Registry.For(SceneWorld.Current).Scheme = value;
    }

    public bool UseMouse { get; set; } = true;

    public bool UseTouch { get; set; } = true;

    public bool UseKeyboard { get; set; } = true;

    public bool UseController { get; set; } = true;

    /// <summary>True: every finger is a pointer; false: only the first finger is handled.</summary>
    public bool AllowMultiTouch { get; set; } = true;

    /// <summary>The layers whose colliders receive events (with the camera's own culling mask).</summary>
    public int EventReceiverMask { get; set; } = -1;

    /// <summary>How far a press may move, in pixels, and still end in a click where that is asked.</summary>
    public float TouchClickThreshold { get; set; } = 40f;

    public float MouseClickThreshold { get; set; } = 10f;

    /// <summary>The camera of the first enabled event camera whose culling mask includes the layer, or none.</summary>
    public static Camera? FindCameraForLayer(int layer)
    {
        var enabled = SceneWorld.Current.GetShared<Registry>()?.Enabled;
        if (enabled == null)
            return null;
        for (var i = 0; i < enabled.Count; i++)
        {
            var c = enabled[i].GetComponent<Camera>();
            if (c != null && c.IsActiveAndEnabled && (c.CullingMask & (1 << layer)) != 0)
                return c;
        }
        return null;
    }

    protected internal override void OnEnabled()
    {
        var registry = Registry.For(World);
        if (!registry.Enabled.Contains(this))
            registry.Enabled.Add(this);
    }

    protected internal override void OnDisabled() => World.GetShared<Registry>()?.Enabled.Remove(this);

    protected internal override void OnUpdate()
    {
        var registry = World.GetShared<Registry>();
        if (registry == null || registry.Enabled.Count == 0 || !ReferenceEquals(registry.Enabled[0], this))
            return;
        var camera = GetComponent<Camera>();
        if (camera == null)
            return;
        if (UseTouch)
            ProcessTouches(registry, camera);
        if (UseMouse)
            ProcessMouse(registry, camera);
    }

    private void ProcessTouches(Registry registry, Camera camera)
    {
        var n = Input.TouchCount;
        for (var i = 0; i < n; i++)
        {
            if (!AllowMultiTouch && i > 0)
                break;
            var touch = Input.GetTouch(i);
            var slot = touch.FingerId;
            if (slot < 0 || slot >= FingerSlots)
                continue;
            registry.Scheme = ControlScheme.Touch;
            var p = fingers[slot];
            p.Id = touch.FingerId;
            var pressed = touch.Phase == TouchPhase.Began;
            var released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            Step(registry, camera, p, touch.Position, pressed, released, touch.Phase == TouchPhase.Ended, TouchClickThreshold);
        }
    }

    private void ProcessMouse(Registry registry, Camera camera)
    {
        var pos = Input.MousePosition;
        mouse.Id = -1;
        var pressed = Input.GetMouseButtonDown(0);
        var released = Input.GetMouseButtonUp(0);
        if (pressed || released || pos != mouse.Pos)
            registry.Scheme = ControlScheme.Mouse;
        Step(registry, camera, mouse, pos, pressed, released, released, MouseClickThreshold);
        registry.Hovered = mouse.Current;
        var wheel = Input.GetAxis(Input.ScrollWheelAxis);
        if (wheel != 0f && mouse.Current != null)
            Send(registry, mouse, mouse.Current, "OnScroll", wheel);
    }

    private void Step(Registry registry, Camera camera, WidgetPointer p, Vector2 pos, bool pressed, bool released, bool mayClick, float clickThreshold)
    {
        if (pressed)
        {
            p.Pos = pos;
            p.Delta = Vector2.Zero;
            p.TotalDelta = Vector2.Zero;
            p.Click = WidgetPointer.ClickNotification.Always;
            p.Current = Cast(registry, camera, pos);
            p.Pressed = p.Current;
            p.Down = true;
            if (p.Pressed != null)
                Send(registry, p, p.Pressed, "OnPress", true);
            return;
        }
        var delta = pos - p.Pos;
        p.Pos = pos;
        if (delta != Vector2.Zero || released)
            p.Current = Cast(registry, camera, pos);
        if (!p.Down)
            return;
        if (delta != Vector2.Zero)
        {
            p.Delta = delta;
            p.TotalDelta += delta;
            if (p.Pressed != null)
                Send(registry, p, p.Pressed, "OnDrag", delta);
        }
        if (!released)
            return;
        p.Down = false;
        var target = p.Pressed;
        p.Pressed = null;
        if (target == null)
            return;
        Send(registry, p, target, "OnPress", false);
        var click = p.Click == WidgetPointer.ClickNotification.Always
            || (p.Click == WidgetPointer.ClickNotification.BasedOnDelta && p.TotalDelta.LengthSquared() < clickThreshold * clickThreshold);
        if (mayClick && click && ReferenceEquals(p.Current, target))
            Send(registry, p, target, "OnClick");
    }

    // The nearest collider is what the pointer is over; flat widgets often lie at one distance from the
    // camera, and of those the one whose widget draws last (its panel's depth, then its own) is the one seen.
    // A popup's button thus takes the touch from the page's button beneath it, whichever was made first.
    private SceneObject? Cast(Registry registry, Camera camera, Vector2 pos)
    {
        var ray = camera.ScreenPointToRay(new Vector3(pos, 0f));
        if (Physics.RaycastAll(ray, hits, float.PositiveInfinity, EventReceiverMask & camera.CullingMask) == 0)
            return null;
        var best = hits[0];
        var bestOrder = DrawOrder(best.Collider!);
        for (var i = 1; i < hits.Count; i++)
        {
            var hit = hits[i];
            var order = DrawOrder(hit.Collider!);
            var nearer = hit.Distance < best.Distance - SameDistance;
            var level = MathF.Abs(hit.Distance - best.Distance) <= SameDistance;
            if (nearer || (level && order > bestOrder))
                (best, bestOrder) = (hit, order);
        }
        hits.Clear();
        registry.LastHit = best;
        return best.Collider?.Owner;
    }

    [NonSerialized]
    private readonly List<RaycastHit> hits = [];

    // Distances closer than this count as one plane.
    private const float SameDistance = 1e-3f;

    // A collider without a widget of its own draws below every widget of its panel.
    private static long DrawOrder(Collider collider)
    {
        var panel = WidgetPanel.Find(collider.Transform);
        var widget = collider.Owner.GetComponent<Widget>();
        return ((long)(panel?.Depth ?? int.MinValue) << 32) + (widget != null ? (long)widget.Depth - int.MinValue : 0L);
    }

    private void Send(Registry registry, WidgetPointer p, SceneObject target, string message)
    {
        Begin(registry, p);
        try
        {
            target.SendMessage(message);
        }
        finally
        {
            End(registry);
        }
    }

    // The value goes unboxed to handlers that take exactly its type.
    private void Send<T>(Registry registry, WidgetPointer p, SceneObject target, string message, T argument)
        where T : struct
    {
        Begin(registry, p);
        try
        {
            target.SendMessage(message, argument);
        }
        finally
        {
            End(registry);
        }
    }

    private void Begin(Registry registry, WidgetPointer p)
    {
        registry.Touch = p;
        registry.Sender = this;
    }

    private static void End(Registry registry)
    {
        registry.Touch = null;
        registry.Sender = null;
    }

    private sealed class Registry
    {
        public List<WidgetEventCamera> Enabled { get; } = [];

        public SceneObject? Hovered { get; set; }

        public WidgetPointer? Touch { get; set; }

        public WidgetEventCamera? Sender { get; set; }

        public RaycastHit LastHit { get; set; }

        public ControlScheme Scheme { get; set; } = ControlScheme.Touch;

        public static Registry For(SceneWorld world)
        {
            var registry = world.GetShared<Registry>();
            if (registry == null)
            {
                registry = new Registry();
                world.SetShared(registry);
            }
            return registry;
        }
    }
}
