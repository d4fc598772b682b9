/*
 * Keeps Color and a widget's colour equal in both directions. Last holds the value they last
 * agreed on, and OnLateUpdate compares each side with it to see which one moved.
 */
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>An animatable colour pushed into one widget when it moves; otherwise it follows the widget.</summary>
public class Lumo2UISpriteColor : Behaviour
{
    public Color Color = Color.White;
    public Color Last = Color.White;
    public Lumo2UIWidget? Widget;

    public Color Initial { get; private set; } = Color.White;

    protected override void OnAwake()
    {
        if (Widget == null)
            Widget = Owner.GetComponent<Lumo2UISprite>();
        // Remembers the colour set before play, which later changes to Color leave alone.
        Initial = Color;
    }

    public void ForceUpdate(Color c)
    {
        var w = FindWidget();
        if (w == null)
            return;
        Color = c;
        w.color = c;
        Last = c;
    }

    protected override void OnLateUpdate()
    {
        var w = FindWidget();
        if (w == null)
            return;
        // Color is checked first, so it wins when both sides changed in the same frame.
        if (Last != Color)
        {
            w.color = Color;
            Last = Color;
        }
        else if (w.color != Last)
        {
            // Taking over Last as well keeps the next frame from pushing this colour back as a
            // change.
            Color = Last = w.color;
        }
    }

    private Lumo2UIWidget? FindWidget()
    {
        if (Widget == null)
            Widget = Owner.GetComponent<Lumo2UIWidget>();
        return Widget;
    }
}
