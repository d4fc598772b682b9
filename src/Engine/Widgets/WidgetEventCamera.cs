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

    public bool UseMouse { get; set; } = true;

    public bool UseTouch { get; set; } = true;

    public bool UseKeyboard { get; set; } = true;

    public bool UseController { get; set; } = true;

    /// <summary>True: every finger is a pointer; false: only the first finger is handled.</summary>
    public bool AllowMultiTouch { get; set; } = true;

    protected internal override void OnEnabled()
    {
        var registry = World.GetShared<Registry>();
        if (registry == null)
        {
            registry = new Registry();
            World.SetShared(registry);
        }
        if (!registry.Enabled.Contains(this))
            registry.Enabled.Add(this);
    }

    protected internal override void OnDisabled() => World.GetShared<Registry>()?.Enabled.Remove(this);

    private sealed class Registry
    {
        public List<WidgetEventCamera> Enabled { get; } = [];
    }
}
