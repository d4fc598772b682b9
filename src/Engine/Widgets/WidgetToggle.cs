namespace Kvw.Engine;

/// <summary>
/// The widget toolkit's toggle: an on/off value that a click flips, shown by its check widget. Toggles that
/// share a group number other than 0 form a group in which switching one on switches the others off; a
/// click on the toggle that is on leaves it on unless the group may have none on.
/// </summary>
public sealed class WidgetToggle : Behaviour
{
    private bool value;
    private bool registered;

    /// <summary>The group the toggle belongs to; 0 is none.</summary>
    public int Group { get; set; }

    /// <summary>A click on the toggle that is on in a group switches it off, leaving none on.</summary>
    public bool OptionCanBeNone { get; set; }

    /// <summary>The check mark: fully shown while on, hidden while off.</summary>
    public Widget? ActiveSprite { get; set; }

    /// <summary>Run in order after each notified change; <see cref="Current"/> is the toggle meanwhile.</summary>
    public List<Action> OnChange { get; } = [];

    /// <summary>The toggle whose change is being announced in the current world, else none.</summary>
    public static WidgetToggle? Current => SceneWorld.Current.GetShared<Registry>()?.Current;

    public bool Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The toggle of the group that is on in the current world, or none.</summary>
    public static WidgetToggle? GetActiveToggle(int group)
    {
        var all = SceneWorld.Current.GetShared<Registry>()?.All;
        if (all == null || group == 0)
            return null;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].Group == group && all[i].value)
                return all[i];
        }
        return null;
    }

    /// <summary>Sets the value; with <paramref name="notify"/> the change handlers hear of it. An unchanged value changes nothing.</summary>
    public void Set(bool state, bool notify = true)
    {
        ShowState(state);
        if (value == state)
            return;
        var registry = registered ? World.GetShared<Registry>() : null;
        if (state && Group != 0 && registry != null)
        {
            // The others go off first, so handlers of this one already see the group settled.
            var all = registry.All;
            for (var i = 0; i < all.Count; i++)
            {
                var other = all[i];
                if (!ReferenceEquals(other, this) && other.Group == Group && other.value)
                    other.Set(false, notify);
            }
        }
        value = state;
        if (!notify)
            return;
        registry ??= Registry.For(World);
        var previous = registry.Current;
        registry.Current = this;
        try
        {
            for (var i = 0; i < OnChange.Count; i++)
                OnChange[i]();
        }
        finally
        {
            registry.Current = previous;
        }
    }

    protected internal override void OnAwake()
    {
        Registry.For(World).All.Add(this);
        registered = true;
        ShowState(value);
    }

    protected internal override void OnDestroyed()
    {
        if (registered)
            World.GetShared<Registry>()?.All.Remove(this);
        registered = false;
    }

    private void OnClick()
    {
        if (!IsActiveAndEnabled)
            return;
        if (value && Group != 0 && !OptionCanBeNone)
            return;
        Set(!value, true);
    }

    private void ShowState(bool on)
    {
        if (ActiveSprite != null && Exists(ActiveSprite))
            ActiveSprite.Alpha = on ? 1f : 0f;
    }

    private sealed class Registry
    {
        public List<WidgetToggle> All { get; } = [];

        public WidgetToggle? Current { get; set; }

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
