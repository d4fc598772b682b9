/*
 * Holds a slot's item and two actions in a SlotState and has the subclass draw through OnSetData
 * when Store reports a new item or a redraw is forced.
 */
using Kvw.Engine;

namespace Kvw.Shell;

/// <summary>One list item of a newer scene: draws its data item, and redraws only when the item changes.</summary>
public abstract class SceneMarlSlot<TData, TSlot> : Behaviour
    where TData : class
    where TSlot : SceneMarlSlot<TData, TSlot>
{
    /// <summary>
    /// Must not be readonly: Store and SetActions would then change a copy.
    /// </summary>
    private SlotState<TData, TSlot> state;

    public TData? data => state.data;

    public Action<TSlot, TData?>? clickAction => state.clickAction;

    public Action<TSlot, TData?>? longPressAction => state.longPressAction;

    public TData? GetData() => state.data;

    /// <summary>Sets both actions and always redraws.</summary>
    public void SetData(TData? data, Action<TSlot, TData?>? clickAction, Action<TSlot, TData?>? longPressAction)
    {
        state.SetActions(clickAction, longPressAction);
        UpdateData(data, true);
    }

    public void UpdateData(TData? data, bool immadiate)
    {
        // The same object edited in place is not redrawn unless immadiate is true; InvalidateData
        // redraws it.
        if (state.Store(data, immadiate))
            OnSetData(data);
    }

    public void InvalidateData() => OnSetData(state.data);

    public void SetClickAction(Action<TSlot, TData?>? action) => state.clickAction = action;

    public void SetLongClickAction(Action<TSlot, TData?>? action) => state.longPressAction = action;

    /// <summary>
    /// The cast throws if the subclass names an unrelated slot class as TSlot.
    /// </summary>
    public void OnClick() => state.Click((TSlot)this);

    public void OnLongPress() => state.LongPress((TSlot)this);

    protected abstract void OnSetData(TData? data);
}
