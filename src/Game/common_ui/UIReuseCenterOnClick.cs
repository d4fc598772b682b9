/*
 * Springs the clipped panel above a clicked cell to the negated position of that cell in panel
 * space, holding a locked axis at its present value. Nothing happens without clipping or when the
 * scroll view need not move on either axis. When the spring finishes, the view's onDragFinished is
 * invoked, so its listeners react as they do after a drag.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>On a cell: a click springs the list so that the cell sits in the middle of the view.</summary>
public class UIReuseCenterOnClick : Behaviour
{
    private UIReuseScrollView? finishing;
    private UIReuseSpringPanel.OnFinished? reportFinish;

    private void OnClick()
    {
        var panel = WidgetPanel.Find(Transform);
        if (panel == null || panel.Clipping == WidgetClipping.None)
            return;
        var sv = panel.GetComponent<UIReuseScrollView>();
        if (sv == null || !(sv.shouldMoveHorizontally || sv.shouldMoveVertically))
            return;
        var panelTrans = panel.Transform;
        var target = -panelTrans.InverseTransformPoint(Transform.Position);
        if (!sv.canMoveHorizontally)
            target.X = panelTrans.LocalPosition.X;
        if (!sv.canMoveVertically)
            target.Y = panelTrans.LocalPosition.Y;
        // The constraint is calculated from the panel's clip offset, so the target's offset is put
        // in for that one call and the real one restored before the spring starts.
        var kept = panel.ClipOffset;
        panel.ClipOffset = new Vector2(-target.X, -target.Y);
        var b = sv.bounds;
        var constraint = panel.CalculateConstrainOffset(new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y));
        panel.ClipOffset = kept;
        target += constraint;
        finishing = sv;
        reportFinish ??= ReportFinish;
        UIReuseSpringPanel.Begin(panel.Owner, target, 20f).onFinished = reportFinish;
    }

    private void ReportFinish() => finishing?.onDragFinished?.Invoke();
}
