/*
 * Chooses a data item when the component starts, is enabled again or a drag ends, and springs the
 * scroll view's panel towards it. Recenter finds the scroll view once, hooks its drag callbacks,
 * and picks an item from the grid's computed positions, so items without a cell view count too.
 * CenterOnData then starts the spring, records the item and reports it through onCenter. The
 * recorded item also decides whether a later flick may turn a page, and eventRef links a page flip
 * to the recentring that it cancels.
 */
using System.Numerics;
using Kvw.Engine;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.CommonUi;

/// <summary>
/// On the grid's object: when a drag ends, springs the list so that the data item nearest the middle sits
/// there, or, with a page threshold, one item on per flick.
/// </summary>
public class UIReuseCenterOnChild : Behaviour
{
    public delegate void OnCenterCallback(IReuseCellData? centeredData);

    public float springStrength = 8f;

    /// <summary>The touch distance that flips one page; 0 turns paging off.</summary>
    public float nextPageThreshold;

    public UIReuseSpringPanel.OnFinished? onFinished;
    public OnCenterCallback? onCenter;

    protected UIReuseScrollView? mScrollView;
    /// <summary>
    /// The item last passed to a successful CenterOnData; null after a call that could not centre.
    /// </summary>
    protected IReuseCellData? centerCellData;

    /// <summary>Page flips whose follow-up recentring is still to be skipped.</summary>
    protected int eventRef;

    private Action? dragFinished;
    /// <summary>
    /// Until OnStart has run, OnEnabled leaves the first centring to it.
    /// </summary>
    private bool started;

    public IReuseCellData? centeredData => centerCellData;

    protected override void OnStart()
    {
        started = true;
        Recenter();
    }

    protected override void OnEnabled()
    {
        if (started)
            Recenter();
    }

    public void Recenter()
    {
        // Runs until a scroll view is found, so the callbacks are hooked once and not again on
        // each recentring.
        if (mScrollView == null)
        {
            mScrollView = Transform.Parent?.Owner.GetComponentInParent<UIReuseScrollView>();
            if (mScrollView == null)
            {
                Debug.LogWarning(GetType().Name + " requires " + nameof(UIReuseScrollView) + " on a parent object in order to work", this);
                Enabled = false;
                return;
            }
            mScrollView.centerOnChild = this;
            dragFinished ??= OnDragFinished;
            // Added to the existing callbacks. UIReuseGrid.OnAwake assigns the same ones with a
            // plain =, so on a shared scroll view it has to run before this.
            mScrollView.onDragFinished += dragFinished;
            if (mScrollView.horizontalScrollBar != null)
                mScrollView.horizontalScrollBar.OnDragFinished += dragFinished;
            if (mScrollView.verticalScrollBar != null)
                mScrollView.verticalScrollBar.OnDragFinished += dragFinished;
        }
        var panel = mScrollView.panel;
        var grid = GetComponent<UIReuseGrid>();
        if (panel == null || grid == null || Transform.ChildCount == 0)
            return;
        var corners = panel.WorldCorners;
        var panelCenter = (corners[2] + corners[0]) * 0.5f;
        var velocity = mScrollView.currentMomentum * mScrollView.momentumAmount;
        var moveDelta = WidgetMath.SpringDampen(ref velocity, 9f, 2f);
        // Content still carried by momentum will bring an item from the opposite side to the
        // middle, so the search point is moved against the expected travel. The spring target
        // stays the true centre.
        var pickingPoint = panelCenter - (moveDelta * 0.01f);

        var closest = -1;
        var best = float.MaxValue;
        var count = grid.CellDataCount;
        for (var i = 0; i < count; i++)
        {
            var p = grid.GetCellViewWorldPosition(i);
            var dx = p.X - pickingPoint.X;
            var dy = p.Y - pickingPoint.Y;
            var dist = (dx * dx) + (dy * dy);
            // Squared distances are enough for comparing. On a tie the lower index stays; an empty
            // list leaves closest at -1 and the item null.
            if (dist < best)
            {
                best = dist;
                closest = i;
            }
        }
        var closestData = closest >= 0 ? grid.GetCellData(closest) : null;

        var touch = WidgetEventCamera.CurrentTouch;
        if (nextPageThreshold > 0f && touch != null)
        {
            // A page turns only while the nearest item is still the recorded one and the touch is
            // on an object with UIReuseDragScrollView; otherwise no new spring starts.
            if (closestData == null || !ReferenceEquals(centerCellData, closestData)
                || touch.Current == null || touch.Current.GetComponent<UIReuseDragScrollView>() == null)
                return;
            var moved = Vector3.Transform(new Vector3(touch.TotalDelta, 0f), Transform.Rotation);
            var delta = mScrollView.movement switch
            {
                UIReuseScrollView.Movement.Vertical => moved.Y,
                UIReuseScrollView.Movement.Horizontal => moved.X,
                _ => new Vector2(moved.X, moved.Y).Length(),
            };
            var pick = closest;
            // In a horizontal list with threshold 50 and item 4 nearest, a delta of 80 picks item
            // 3, -80 picks item 5, and 30 springs back to item 4. The ends clamp.
            if (delta > nextPageThreshold)
                pick = Math.Max(0, closest - 1);
            else if (delta < -nextPageThreshold)
                pick = Math.Min(count - 1, closest + 1);
            CenterOnData(grid.GetCellData(pick), panelCenter);
            // Makes one later Recenter that takes the path below count down instead of centring,
            // so it does not override the flipped page.
            eventRef++;
            return;
        }
        if (eventRef <= 0)
        {
            eventRef = 0;
            CenterOnData(closestData, panelCenter);
        }
        else
        {
            eventRef--;
        }
    }

    /// <summary>Centres the item in the middle of the panel.</summary>
    public void CenterOnData(IReuseCellData? data)
    {
        var panel = mScrollView?.panel;
        if (panel == null)
            return;
        var corners = panel.WorldCorners;
        CenterOnData(data, (corners[2] + corners[0]) * 0.5f);
    }

    public void CenterOnData(IReuseCellData? data, Vector3 panelCenter)
    {
        var panel = mScrollView?.panel;
        var grid = GetComponent<UIReuseGrid>();
        if (data != null && mScrollView != null && panel != null && grid != null)
        {
            centerCellData = data;
            var panelTrans = panel.Transform;
            // The place comes from data.Index, so that has to match the item's position in the
            // grid's list.
            var cp = panelTrans.InverseTransformPoint(grid.GetCellViewWorldPosition(data.Index));
            var cc = panelTrans.InverseTransformPoint(panelCenter);
            var offset = cp - cc;
            if (!mScrollView.canMoveHorizontally)
                offset.X = 0f;
            if (!mScrollView.canMoveVertically)
                offset.Y = 0f;
            offset.Z = 0f;
            // Moving the panel by the negated offset brings the item to the centre: item at x 150,
            // centre at 30, so the panel moves by -120.
            UIReuseSpringPanel.Begin(panel.Owner, panelTrans.LocalPosition - offset, springStrength).onFinished = onFinished;
        }
        else
        {
            centerCellData = null;
        }
        // Also called when nothing could be centred, then with null.
        onCenter?.Invoke(centerCellData);
    }

    private void OnDragFinished()
    {
        if (IsActiveAndEnabled)
            Recenter();
    }
}
