namespace Kvw.Engine;

/// <summary>
/// The widget toolkit's button: a click runs its actions in order while it is enabled. A press held for
/// <see cref="LongPressTime"/> runs the long-press actions once instead, and the release that follows is
/// no click; a press that drags past the click threshold or leaves the button is no long press.
/// </summary>
public sealed class WidgetButton : Behaviour
{
    private bool isEnabled = true;
    private WidgetPointer? holder;
    private float pressedAt;
    private float dragLimit;
    private bool longPressed;

    public List<Action> OnClickList { get; } = [];

    public List<Action> OnLongPressList { get; } = [];

    /// <summary>Seconds of unscaled time a press is held before it counts as a long press.</summary>
    public float LongPressTime { get; set; } = 0.5f;

    /// <summary>Whether clicks count; switching it also switches the collider, so the button stops catching touches.</summary>
    public bool IsEnabled
    {
        get => isEnabled;
        set
        {
            isEnabled = value;
            var collider = GetComponent<Collider>();
            if (collider != null)
                collider.Enabled = value;
        }
    }

    /// <summary>Runs the actions, as the event camera's click does.</summary>
    public void Click()
    {
        if (!isEnabled || !IsActiveAndEnabled)
            return;
        for (var i = 0; i < OnClickList.Count; i++)
            OnClickList[i]();
    }

    protected internal override void OnUpdate()
    {
        var p = holder;
        if (p == null)
            return;
        if (!p.Down || !ReferenceEquals(p.Pressed, Owner) || p.TotalDelta.LengthSquared() > dragLimit * dragLimit)
        {
            holder = null;
            return;
        }
        if (Time.UnscaledElapsed - pressedAt < LongPressTime)
            return;
        holder = null;
        if (!isEnabled)
            return;
        longPressed = true;
        for (var i = 0; i < OnLongPressList.Count; i++)
            OnLongPressList[i]();
    }

    protected internal override void OnDisabled() => holder = null;

    private void OnPress(bool pressed)
    {
        if (!pressed)
        {
            holder = null;
            return;
        }
        longPressed = false;
        holder = OnLongPressList.Count > 0 && isEnabled ? WidgetEventCamera.CurrentTouch : null;
        pressedAt = Time.UnscaledElapsed;
        var camera = WidgetEventCamera.CurrentCamera;
        dragLimit = camera == null ? 40f : (holder?.Id == -1 ? camera.MouseClickThreshold : camera.TouchClickThreshold);
    }

    private void OnClick()
    {
        if (longPressed)
        {
            longPressed = false;
            return;
        }
        Click();
    }
}
