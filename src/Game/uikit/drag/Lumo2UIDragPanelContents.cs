using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Hands the event camera's press, drag and wheel messages on a content widget to its draggable panel.</summary>
public class Lumo2UIDragPanelContents : Behaviour
{
    public Lumo2UIDraggablePanel? draggablePanel;

    /// <summary>Scene data: the panel whose draggable panel to use; converted when the component is created.</summary>
    public Lumo2UIPanel? panel;

    protected override void OnAwake()
    {
        if (panel == null)
            return;
        if (draggablePanel == null)
        {
            draggablePanel = panel.GetComponent<Lumo2UIDraggablePanel>() ?? panel.Owner.AddComponent<Lumo2UIDraggablePanel>();
        }
        panel = null;
    }

    protected override void OnStart() => draggablePanel ??= Lumo2Tools.FindInParents<Lumo2UIDraggablePanel>(Owner);

    private bool Live => Enabled && Lumo2Tools.GetActive(Owner) && draggablePanel != null;

    protected void OnPress(bool pressed)
    {
        if (Live)
            draggablePanel!.Press(pressed);
    }

    protected void OnDrag(Vector2 delta)
    {
        if (Live)
            draggablePanel!.Drag(delta);
    }

    protected void OnScroll(float delta)
    {
        if (Live)
            draggablePanel!.Scroll(delta);
    }
}
