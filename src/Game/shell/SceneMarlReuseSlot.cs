using Kvw.CommonUi;

namespace Kvw.Shell;

/// <summary>A list slot that is a pooled cell view of the recycled grid; the grid re-binds it as the list scrolls.</summary>
public abstract class SceneMarlReuseSlot<TData, TSlot> : UIReuseScrollViewCell
    where TData : class, IReuseCellData
    where TSlot : SceneMarlReuseSlot<TData, TSlot>
{
    private SlotState<TData, TSlot> state;

    public TData? data => state.data;

    public Action<TSlot, TData?>? clickAction => state.clickAction;

    public Action<TSlot, TData?>? longPressAction => state.longPressAction;

    /// <summary>The shown item's place in the grid's list; 0 without an item.</summary>
    public override int Index => state.data?.Index ?? 0;

    public TData? GetData() => state.data;

    /// <summary>An item of another kind arrives as none.</summary>
    public override void UpdateData(IReuseCellData? cellData)
    {
        // The grid binds every shown cell each time the row moves, most of them to the item they show: no cast then.
        if (ReferenceEquals(cellData, state.data))
            return;
        UpdateData(cellData as TData, false);
    }

    public override void OnDragFinished(IReuseCellData? cellData)
    {
    }

    public void SetData(TData? data, Action<TSlot, TData?>? clickAction, Action<TSlot, TData?>? longPressAction)
    {
        state.SetActions(clickAction, longPressAction);
        UpdateData(data, true);
    }

    public void UpdateData(TData? data, bool immadiate)
    {
        if (state.Store(data, immadiate))
            OnSetData(data);
    }

    public void InvalidateData() => OnSetData(state.data);

    public void SetClickAction(Action<TSlot, TData?>? action) => state.clickAction = action;

    public void SetLongClickAction(Action<TSlot, TData?>? action) => state.longPressAction = action;

    public void OnClick() => state.Click((TSlot)this);

    public void OnLongPress() => state.LongPress((TSlot)this);

    protected abstract void OnSetData(TData? data);
}
