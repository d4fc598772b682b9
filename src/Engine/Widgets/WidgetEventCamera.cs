namespace Kvw.Engine;

/// <summary>
/// The widget toolkit's event camera: which kinds of input it hands to widgets, and whether every finger
/// is a pointer of its own. The first one enabled in a world is that world's main event camera.
/// </summary>
public sealed class WidgetEventCamera : Behaviour
{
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

    public bool UseMouse { get; set; } = true;

    public bool UseTouch { get; set; } = true;

    public bool UseKeyboard { get; set; } = true;

    public bool UseController { get; set; } = true;

    /// <summary>True: every finger is a pointer; false: only the first finger is handled.</summary>
    public bool AllowMultiTouch { get; set; } = true;

    protected internal override void OnEnabled()
    {
        var registry = Registry.For(World);
        if (!registry.Enabled.Contains(this))
            registry.Enabled.Add(this);
    }

    protected internal override void OnDisabled() => World.GetShared<Registry>()?.Enabled.Remove(this);

    private sealed class Registry
    {
        public List<WidgetEventCamera> Enabled { get; } = [];

        public SceneObject? Hovered { get; set; }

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
