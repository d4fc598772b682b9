/*
 * Moves Lumo2UICamera.selectedObject along links to other components of this type, so a set of
 * controls forms a graph that the selection walks one link per key message. OnStart may claim the
 * selection, OnClick follows its own link, and OnKey picks a link by key and hands it to Select. A
 * missing link leaves the selection where it is.
 */
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Moves the selection between controls with the arrow keys and Tab, and to a chosen control on a click.</summary>
public class Lumo2UIButtonKeys : Behaviour
{
    public bool startsSelected;
    public Lumo2UIButtonKeys? selectOnClick;
    public Lumo2UIButtonKeys? selectOnUp;
    public Lumo2UIButtonKeys? selectOnDown;
    public Lumo2UIButtonKeys? selectOnLeft;
    public Lumo2UIButtonKeys? selectOnRight;

    protected override void OnStart()
    {
        // A selection on an active object is kept, so of several components with startsSelected
        // the first to start wins while its object stays active.
        var sel = Lumo2UICamera.selectedObject;
        if (startsSelected && (sel == null || !Lumo2Tools.GetActive(sel)))
            Lumo2UICamera.selectedObject = Owner;
    }

    protected void OnClick()
    {
        if (Enabled && selectOnClick != null)
            Lumo2UICamera.selectedObject = selectOnClick.Owner;
    }

    protected void OnKey(KeyCode key)
    {
        if (!Enabled || !Lumo2Tools.GetActive(Owner))
            return;
        switch (key)
        {
            case KeyCode.LeftArrow:
                Select(selectOnLeft);
                break;
            case KeyCode.RightArrow:
                Select(selectOnRight);
                break;
            case KeyCode.UpArrow:
                Select(selectOnUp);
                break;
            case KeyCode.DownArrow:
                Select(selectOnDown);
                break;
            // Tab takes the first link that is set: with only up and down linked, Tab goes down
            // and Shift+Tab goes up.
            case KeyCode.Tab:
                if (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift))
                    Select(selectOnLeft ?? selectOnUp ?? selectOnDown ?? selectOnRight);
                else
                    Select(selectOnRight ?? selectOnDown ?? selectOnUp ?? selectOnLeft);
                break;
        }
    }

    private static void Select(Lumo2UIButtonKeys? next)
    {
        if (next != null)
            Lumo2UICamera.selectedObject = next.Owner;
    }
}
