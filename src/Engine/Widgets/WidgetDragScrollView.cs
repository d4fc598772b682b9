namespace Kvw.Engine;

/// <summary>
/// Hands the presses, drags and wheel turns that land on its object (a row, a slot) to a scroll view, so a
/// list scrolls wherever a finger starts on it. The scroll view is the one set, else the nearest above.
/// </summary>
public sealed class WidgetDragScrollView : Behaviour
{
    private WidgetScrollView? scrollView;

    public WidgetScrollView? ScrollView
    {
        get
        {
            if (scrollView == null || !Exists(scrollView))
                scrollView = Owner.GetComponentInParent<WidgetScrollView>();
            return scrollView;
        }
        set => scrollView = value;
    }

    private void OnPress(bool pressed)
    {
        if (IsActiveAndEnabled)
            ScrollView?.Press(pressed);
    }

    private void OnDrag(System.Numerics.Vector2 delta)
    {
        if (IsActiveAndEnabled)
            ScrollView?.Drag();
    }

    private void OnScroll(float delta)
    {
        if (IsActiveAndEnabled)
            ScrollView?.Scroll(delta);
    }
}
