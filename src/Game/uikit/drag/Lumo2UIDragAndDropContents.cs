using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Forwards the touches of another object (a label on a knob, say) to a drag-and-drop handle.</summary>
public class Lumo2UIDragAndDropContents : Behaviour
{
    public Lumo2UIDragAndDrop? DragAndDropObject;

    protected override void OnStart()
    {
        if (DragAndDropObject == null)
            DragAndDropObject = Lumo2Tools.FindInParents<Lumo2UIDragAndDrop>(Owner);
    }

    protected void OnPress(bool pressed)
    {
        if (Enabled && Lumo2Tools.GetActive(Owner) && DragAndDropObject != null)
            DragAndDropObject.OnPress(pressed);
    }

    protected void OnDrag(Vector2 delta)
    {
        if (Enabled && Lumo2Tools.GetActive(Owner) && DragAndDropObject != null)
            DragAndDropObject.OnDrag(delta);
    }
}
