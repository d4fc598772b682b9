namespace Kvw.Shell;

/// <summary>What every list slot keeps: the shown item and its two actions, and when a new item needs a redraw.</summary>
internal struct SlotState<TData, TSlot>
    where TData : class
{
    public TData? data;
    public Action<TSlot, TData?>? clickAction;
    public Action<TSlot, TData?>? longPressAction;

    /// <summary>Stores the item; true when it must be drawn (another object, or asked for).</summary>
    public bool Store(TData? item, bool immediate)
    {
        var changed = !ReferenceEquals(data, item);
        data = item;
        return changed || immediate;
    }

    public readonly void Click(TSlot slot) => clickAction?.Invoke(slot, data);

    public readonly void LongPress(TSlot slot) => longPressAction?.Invoke(slot, data);
}
