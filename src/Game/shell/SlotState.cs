namespace Kvw.Shell;

/// <summary>What every list slot keeps: the shown item and its two actions, and when a new item needs a redraw.</summary>
internal struct SlotState<TData, TSlot>
    where TData : class
{
    public TData? data;
    public Action<TSlot, TData?>? clickAction;
    public Action<TSlot, TData?>? longPressAction;

    // References below are stored only when they differ: a list rebinds its slots to what they hold, and each store's
    // write barrier costs more than the comparison.

    /// <summary>Stores the item; true when it must be drawn (another object, or asked for).</summary>
    public bool Store(TData? item, bool immediate)
    {
        if (ReferenceEquals(data, item))
            return immediate;
        data = item;
        return true;
    }

    public void SetActions(Action<TSlot, TData?>? click, Action<TSlot, TData?>? longPress)
    {
        if (!ReferenceEquals(clickAction, click))
            clickAction = click;
        if (!ReferenceEquals(longPressAction, longPress))
            longPressAction = longPress;
    }

    public readonly void Click(TSlot slot) => clickAction?.Invoke(slot, data);

    public readonly void LongPress(TSlot slot) => longPressAction?.Invoke(slot, data);
}
