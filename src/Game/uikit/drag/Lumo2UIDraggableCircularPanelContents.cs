using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Hands the touches on an item, or anything over a circular list, to the list. Once a drag starts the
/// touch is given to the list itself and the item is told of a release, so a button on it does not click.
/// </summary>
public class Lumo2UIDraggableCircularPanelContents : Behaviour
{
    public Lumo2UIDraggableCircularPanel? draggableCircularPanel;

    /// <summary>Scene data: the clipped panel whose circular list to use; converted when the component is created.</summary>
    public Lumo2UIPanel? panel;

    public bool block;

    protected override void OnAwake()
    {
        if (panel == null)
            return;
        if (draggableCircularPanel == null)
        {
            draggableCircularPanel = panel.GetComponent<Lumo2UIDraggableCircularPanel>()
                ?? panel.Owner.AddComponent<Lumo2UIDraggableCircularPanel>();
        }
        panel = null;
    }

    protected override void OnStart() =>
        draggableCircularPanel ??= Lumo2Tools.FindInParents<Lumo2UIDraggableCircularPanel>(Owner);

    private bool Live => Enabled && Lumo2Tools.GetActive(Owner) && draggableCircularPanel != null;

    protected void OnPress(bool pressed)
    {
        if (!block && Live)
            draggableCircularPanel!.Press(pressed);
    }

    protected void OnDrag(Vector2 delta)
    {
        if (!Live)
            return;
        var cp = draggableCircularPanel!;
        cp.Drag(delta);
        var touch = Lumo2UICamera.currentTouch;
        if (touch != null)
            touch.pressed = cp.Owner;
        block = true;
        Owner.SendMessage("OnPress", false);
        block = false;
    }
}
