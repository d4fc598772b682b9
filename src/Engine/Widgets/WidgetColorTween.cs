namespace Kvw.Engine;

/// <summary>
/// The widget toolkit's colour tween: moves the colour of the widget on its object from where it stood
/// when the tween began to a target, linearly over a duration of real time, then disables itself.
/// </summary>
public sealed class WidgetColorTween : Behaviour
{
    private Widget? widget;
    private float elapsed;

    public Color From { get; private set; }

    public Color To { get; private set; }

    public float Duration { get; private set; }

    /// <summary>
    /// Starts (or restarts) the tween on an object from its widget's current colour; one tween per
    /// object is reused. A duration of 0 or less sets the colour at once.
    /// </summary>
    public static WidgetColorTween Begin(SceneObject target, float duration, Color color)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = target.GetComponent<WidgetColorTween>() ?? target.AddComponent<WidgetColorTween>();
        tween.widget = target.GetComponent<Widget>();
        tween.From = tween.widget != null ? tween.widget.Color : color;
        tween.To = color;
        tween.Duration = duration;
        tween.elapsed = 0f;
        if (duration <= 0f)
        {
            tween.Apply(1f);
            tween.Enabled = false;
            return tween;
        }
        tween.Enabled = true;
        return tween;
    }

    protected internal override void OnUpdate()
    {
        elapsed += Time.UnscaledDeltaTime;
        var t = elapsed >= Duration ? 1f : elapsed / Duration;
        Apply(t);
        if (t >= 1f)
            Enabled = false;
    }

    private void Apply(float t)
    {
        if (widget != null)
            widget.Color = Color.Lerp(From, To, t);
    }
}
