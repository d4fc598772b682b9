using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Hands the event camera's press, drag and wheel messages on an object to a draggable camera.</summary>
public class Lumo2UIDragCamera : Lumo2IgnoreTimeScale
{
    public Lumo2UIDraggableCamera? draggableCamera;

    /// <summary>Scene data: an object whose draggable camera to use; converted when the component is created.</summary>
    public Component? target;

    protected override void OnAwake()
    {
        if (target != null)
        {
            draggableCamera ??= target.GetComponent<Lumo2UIDraggableCamera>() ?? target.Owner.AddComponent<Lumo2UIDraggableCamera>();
            target = null;
        }
        else
        {
            draggableCamera ??= Lumo2Tools.FindInParents<Lumo2UIDraggableCamera>(Owner);
        }
    }

    private bool Live => Enabled && Lumo2Tools.GetActive(Owner) && draggableCamera != null;

    protected void OnPress(bool pressed)
    {
        if (Live)
            draggableCamera!.Press(pressed);
    }

    protected void OnDrag(Vector2 delta)
    {
        if (Live)
            draggableCamera!.Drag(delta);
    }

    protected void OnScroll(float delta)
    {
        if (Live)
            draggableCamera!.Scroll(delta);
    }
}
