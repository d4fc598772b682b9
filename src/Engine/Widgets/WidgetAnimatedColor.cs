namespace Kvw.Engine;

/// <summary>Holds a colour that keyframe animation moves and hands it to the widget on its object each frame.</summary>
public sealed class WidgetAnimatedColor : Behaviour
{
    private Widget? widget;

    public Color Color { get; set; } = Color.White;

    protected internal override void OnAwake() => widget = GetComponent<Widget>();

    protected internal override void OnLateUpdate()
    {
        widget ??= GetComponent<Widget>();
        if (widget != null)
            widget.Color = Color;
    }
}
