namespace Kvw.Engine;

/// <summary>
/// The widget toolkit's scroll bar: a value and a thumb size, both 0..1, an alpha for its widgets, and
/// callbacks for a changed value and for the end of a drag on it.
/// </summary>
public sealed class WidgetScrollBar : Behaviour
{
    private float value;
    private float barSize = 1f;
    private float alpha = 1f;

    /// <summary>Run in order after the value changed.</summary>
    public List<Action> OnChange { get; } = [];

    public Action? OnDragFinished { get; set; }

    /// <summary>The track and the thumb, both optional.</summary>
    public Widget? Background { get; set; }

    public Widget? Foreground { get; set; }

    public float Value
    {
        get => value;
        set
        {
            var v = Clamp01(value);
            if (this.value == v)
                return;
            this.value = v;
            for (var i = 0; i < OnChange.Count; i++)
                OnChange[i]();
        }
    }

    public float BarSize
    {
        get => barSize;
        set => barSize = Clamp01(value);
    }

    /// <summary>The alpha of both widgets.</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            alpha = Clamp01(value);
            if (Background != null)
                Background.Alpha = alpha;
            if (Foreground != null)
                Foreground.Alpha = alpha;
        }
    }

    /// <summary>A drag on the bar ended; what the owner set runs.</summary>
    public void FinishDrag() => OnDragFinished?.Invoke();

    private static float Clamp01(float t) => t < 0f ? 0f : (t > 1f ? 1f : t);
}
