namespace Kvw.Engine;

/// <summary>A bar filled to its value (0..1): the foreground widget's width follows the value of the full width.</summary>
public sealed class WidgetProgressBar : Behaviour
{
    private float value = 1f;
    private float alpha = 1f;

    public Widget? Foreground { get; set; }

    public Widget? Background { get; set; }

    /// <summary>The foreground's width at value 1.</summary>
    public int FullWidth { get; set; } = 100;

    public List<Action> OnChange { get; } = [];

    /// <summary>The fill, 0..1; values outside clamp and NaN is ignored.</summary>
    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>Sets the fill; with <paramref name="notify"/> the change handlers hear of a change.</summary>
    public void Set(float fill, bool notify)
    {
        if (float.IsNaN(fill))
            return;
        var v = fill < 0f ? 0f : (fill > 1f ? 1f : fill);
        if (value == v)
            return;
        value = v;
        if (Foreground != null)
            Foreground.Width = (int)MathF.Round(FullWidth * v);
        if (!notify)
            return;
        for (var i = 0; i < OnChange.Count; i++)
            OnChange[i]();
    }

    public float Alpha
    {
        get => alpha;
        set
        {
            alpha = value;
            if (Foreground != null)
                Foreground.Alpha = value;
            if (Background != null)
                Background.Alpha = value;
        }
    }
}
