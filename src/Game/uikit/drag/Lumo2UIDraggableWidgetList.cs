using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Shows a widget list sorter inside a draggable clipped panel: the drag area is sized to the list, and only
/// the widgets touching the clip area are kept active, so a long document costs only what is on screen.
/// </summary>
public class Lumo2UIDraggableWidgetList : Behaviour
{
    public Lumo2UIDraggablePanel? DragPanel;
    public Lumo2UIWidgetListSorter? ListSorter;
    public float ListSorterZ = -10f;
    public Transform? DragObject;
    public float ScrollStartPos;
    public bool IsBuiltIn = true;

    protected override void OnAwake()
    {
        if (IsBuiltIn)
            Reset();
    }

    public void Set(Lumo2UIWidgetListSorter? sorter)
    {
        ListSorter = sorter;
        Reset();
    }

    /// <summary>Fits the drag panel to the sorter; without one the drag panel is switched off.</summary>
    public void Reset()
    {
        if (DragPanel == null)
            return;
        if (ListSorter == null)
        {
            DragPanel.Enabled = false;
            return;
        }
        DragPanel.Enabled = true;
        var clipped = DragPanel.panel;
        var st = ListSorter.Transform;
        if (clipped != null && st.Parent != clipped.cachedTransform)
            st.SetParent(clipped.cachedTransform, false);
        st.LocalPosition = new Vector3(0f, 0f, ListSorterZ);
        st.LocalScale = Vector3.One;
        var softness = clipped != null ? clipped.clipSoftness : Vector2.Zero;
        var dragTrans = DragPanel.Transform;
        if (ListSorter.IsHorizontal)
        {
            if (DragObject != null)
            {
                var s = DragObject.LocalScale;
                DragObject.LocalScale = new Vector3(ListSorter.Length + softness.X, s.Y, s.Z);
            }
            DragPanel.ResetFirstPosition();
            var p = dragTrans.LocalPosition;
            dragTrans.LocalPosition = new Vector3(ScrollStartPos, p.Y, p.Z);
        }
        else
        {
            if (DragObject != null)
            {
                var s = DragObject.LocalScale;
                DragObject.LocalScale = new Vector3(s.X, ListSorter.Length + softness.Y, s.Z);
            }
            DragPanel.ResetFirstPosition();
            var p = dragTrans.LocalPosition;
            dragTrans.LocalPosition = new Vector3(p.X, ScrollStartPos, p.Z);
        }
    }

    protected override void OnUpdate() => UpdateVisibility();

    /// <summary>Switches on the widgets that touch the clip area and off the others.</summary>
    internal void UpdateVisibility()
    {
        if (ListSorter == null || DragPanel == null)
            return;
        var clipped = DragPanel.panel;
        if (clipped == null)
            return;
        var widgets = ListSorter.Widgets;
        var pool = widgets.Pool;
        for (var i = 0; i < widgets.Count; i++)
        {
            var w = pool[i];
            if (w == null)
                continue;
            var go = w.Owner;
            var visible = clipped.CheckVisible(w);
            if (visible != go.ActiveSelf)
                go.SetActive(visible);
        }
    }
}
