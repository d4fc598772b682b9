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

    public float Value
    {
        get => value;
        set
        {
            var v = value < 0f ? 0f : (value > 1f ? 1f : value);
            if (this.value == v)
                return;
            this.value = v;
            if (Foreground != null)
                Foreground.Width = (int)MathF.Round(FullWidth * v);
            for (var i = 0; i < OnChange.Count; i++)
                OnChange[i]();
        }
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
