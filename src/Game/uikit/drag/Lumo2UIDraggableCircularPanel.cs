/*
 * Keeps a small pool of item objects matched to the indexes in view as the scroll position
 * changes. Setup collects the children of the base transform, SetItemCount derives the scroll
 * range, and SetScroll redraws in a fixed order: bound the position, re-bind and reorder the
 * items, place them, raise the events. The items list is kept in slot order, so items[s] stands s
 * places after the first one, and changeBuffers carries what was re-bound from the index step to
 * the event step. A count that arrives before waking is held back by BeforeSetData until Setup
 * runs again.
 */
using System.Globalization;
using System.Numerics;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Uikit;

/// <summary>
/// A recycled list view: any number of data items shown with the few item objects under one base
/// transform, moved along its x axis and re-bound to other indexes as the list scrolls.
/// </summary>
public partial class Lumo2UIDraggableCircularPanel : Lumo2IgnoreTimeScale
{
    /// <summary>
    /// Decides what happens at the ends of the list: Limit clamps both position and index,
    /// LimitSpring lets the position overshoot and records the edge to return to, and Circular
    /// wraps both round. CalcIndex and CalcScrollBounds hold the rules and must agree for each
    /// value.
    /// </summary>
    public enum LIST_ALGORITHM
    {
        Limit = 0,
        LimitSpring = 1,
        Circular = 2,
    }

    public enum DRAG_ALGORITHM
    {
        Momentum = 0,
        Page = 1,
    }

    public enum ShowCondition
    {
        Always = 0,
        OnlyIfNeeded = 1,
        WhenDragging = 2,
    }

    /// <summary>
    /// One pooled object and what it is bound to. The index counts places in scroll order,
    /// including the ItemOffsetCount leading places, while offsetIndex is the data index after
    /// those are taken off. The original array index is the child's order at setup and stays the
    /// same however the slots are reordered.
    /// </summary>
    public class Item
    {
        public SceneObject go = null!;
        public int index;
        public int offsetIndex;
        public float position = -1f;
        public int originalControlArrayIndex;
    }

    /// <summary>
    /// Remembers, for one slot, which item landed there and the index it had before. The target's
    /// active state picks between the two tests below, so a record leads to an update or a release
    /// but not both; force reports it even when the index is unchanged.
    /// </summary>
    public class ChangeBuffer
    {
        public int oldIndex;
        public Item? target;

        public bool isReallyChanged(bool force) => target != null && target.go.ActiveSelf && (force || target.index != oldIndex);

        public bool isInvalidNow(bool force) => target != null && !target.go.ActiveSelf && (force || target.index != oldIndex);
    }

    public class OnEventUpdateDataParam
    {
        public Lumo2UIDraggableCircularPanel cp = null!;
        public SceneObject? dpo;
        public int index;
        public int offsetIndex;
        public int controlIndex;
        public int controlOriginalArrayIndex;
    }

    public class OnEventUpdateNextIndexParam
    {
        public Lumo2UIDraggableCircularPanel cp = null!;
        public int nextIndex;
    }

    public class OnEventUpdateScrollParam
    {
        public Lumo2UIDraggableCircularPanel cp = null!;
        public float oldPosition;
    }

    public delegate void OnEventUpdateNextIndexCallback(OnEventUpdateNextIndexParam param);

    public delegate void OnEventUpdateDataCallback(OnEventUpdateDataParam param);

    public delegate void OnEventUpdateScrollCallback(OnEventUpdateScrollParam param);

    public delegate void OnEventDragCallback(Lumo2UIDraggableCircularPanel panel);

    public delegate void OnScrollStartAndStopCallback(bool stop);

    /// <summary>
    /// A position no real list reaches, so zero and the far edge both remain usable as spring
    /// targets.
    /// </summary>
    public const float NoSpringTarget = float.MaxValue;

    private const int NoDrag = -10;

    public bool Awaked;
    public bool BeforeSetData;
    public int testItemCount = -1;
    public Transform? BasePositionTransfrom;
    public LIST_ALGORITHM ListAlgorithm = LIST_ALGORITHM.Limit;
    public int ViewSize = 1;
    public int ItemSize = 1;
    public int ItemOffsetCount;
    public float SpringSpeed = 15f;
    public DRAG_ALGORITHM DragAlgorithm = DRAG_ALGORITHM.Momentum;
    public float DragHoldDistance = 1f;
    public float DragFixedScale = 1f;
    public float DragMomentumAmount = 35f;
    public float DragMomentumTimeScale = 0.67f;
    public float DragMomentumUpdateStrength = 9f;
    public float DragMomentumAccumulateScale;
    public float DragMomentumAccumulateAcceleration = 1f;
    public float DragMomentumUpdateSpeedMinimum = 0.55f;
    public float DragMomentumStopDistance = 0.5f;
    public float PageMoveLimit = 1f;
    public float DragMomentum;
    public float DragMomentumTimeScaleCurrent;
    public float DragMomentumAccum;
    public float DragMomentumUpdateStart;
    public float DragMomentumUpdateSpeed;
    public int DragId = NoDrag;
    public Transform? Trans;
    public Plane DragPlane;
    public Vector3 DragHitPos;
    public Lumo2UIScrollBar? ScrollBar;
    public ShowCondition ShowScrollBars = ShowCondition.OnlyIfNeeded;
    public bool IgnoreScrollBarCallbacks;

    public OnEventDragCallback? OnEventDragStart;
    public OnEventDragCallback? OnEventDragging;
    public OnEventDragCallback? OnEventDragEnd;
    public OnEventDragCallback? OnEventDragSucceed;
    public OnScrollStartAndStopCallback? OnScrollStartAndStop;

    public OnEventUpdateNextIndexCallback? OnEventUpdateNextIndex;
    public OnEventUpdateDataCallback? OnEventUpdateData;
    public OnEventUpdateDataCallback? OnEventReleaseData;
    public OnEventUpdateScrollCallback? OnEventUpdateScroll;

    private OnEventUpdateNextIndexParam? nextIndexParam;
    private OnEventUpdateDataParam? dataParam;
    private OnEventUpdateScrollParam? scrollParam;
    private FixedArray<Item>? items;
    private FixedArray<ChangeBuffer>? changeBuffers;
    private float oldScrollPosition;
    private Lumo2UIScrollBar.OnScrollBarChange? barChangeHandler;
    private Lumo2UIScrollBar.OnScrollBarEnd? barEndHandler;

    public bool IsLock { get; set; }

    public bool IsPressed { get; private set; }

    public bool IsDragHold { get; private set; }

    public bool IsScrollBarPress { get; private set; }

    public bool IsMoving => DragMomentum != 0f;

    public int ItemCount { get; private set; }

    public float CurrentScrollPosition { get; private set; }

    public int CurrentFirstIndex { get; private set; } = -1;

    public int CurrentViewItemCount { get; private set; }

    /// <summary>
    /// Set to -1 by SetItemCount so that the next redraw works it out afresh and reports it even
    /// when the list still starts at the same index.
    /// </summary>
    public int NextFirstIndex { get; private set; } = -1;

    public float MaximumScrollBounds { get; private set; }

    public float ViewSizeHalf { get; private set; }

    public float ItemSizeHalf { get; private set; }

    public float SpringTargetPosition { get; set; } = NoSpringTarget;

    public Lumo2UIPanel? Panel { get; private set; }

    public FixedArray<Item>? Items => items;

    /// <summary>
    /// Exclusive end of the view: a first index of 4 with 3 items in view gives 7, before CalcIndex
    /// applies the list's own limit or wrap.
    /// </summary>
    public int CurrentEndIndex => CalcIndex(CurrentFirstIndex + CurrentViewItemCount);

    public bool IsScrollEnabled => MaximumScrollBounds >= ViewSize;

    /// <summary>The position as a share of the scroll range; 0 when there is no range to share.</summary>
    public float NormalizedPos
    {
        get => MaximumScrollBounds > 0f ? CurrentScrollPosition / MaximumScrollBounds : 0f;
        set
        {
            // Brings any share back into 0..1 by wrapping: -0.25 becomes 0.75 and 1.25 becomes
            // 0.25. Exactly 1 is left alone so the far end can still be reached.
            if (value < 0f)
                value = (value % 1f) + 1f;
            else if (value > 1f)
                value %= 1f;
            SetScroll(value * MaximumScrollBounds, false);
        }
    }

    protected override void OnAwake() => Setup();

    /// <summary>The first call sets the list up; a later one draws an item count that arrived before that.</summary>
    public void Setup()
    {
        if (Awaked)
        {
            // BeforeSetData is set only when SetItemCount had to run the setup itself. It must be
            // cleared before SetScroll, which returns at once while it is set, and the draw is
            // forced because the position may not have changed.
            if (!BeforeSetData)
                return;
            BeforeSetData = false;
            SetScroll(CurrentScrollPosition, true);
            return;
        }
        Awaked = true;
        GuardSizes();
        // Rounded up so a partly shown item counts: a view of 250 with items of 100 gives 3.
        // GuardSizes must have run first, as this divides by ItemSize.
        CurrentViewItemCount = (int)MathF.Ceiling((float)ViewSize / ItemSize);
        ResetSize();
        oldScrollPosition = 0f;
        CurrentScrollPosition = 0f;
        CurrentFirstIndex = -1;
        var n = BasePositionTransfrom != null ? BasePositionTransfrom.ChildCount : 0;
        items = new FixedArray<Item>(Math.Max(n, 1));
        for (var i = 0; i < n; i++)
        {
            var go = BasePositionTransfrom!.GetChild(i).Owner;
            go.Name = IndexName(i);
            items.Add(new Item { go = go, index = i, offsetIndex = i - ItemOffsetCount, originalControlArrayIndex = i });
        }
        UpdateItemPositions();
        UpdateItemTransforms();
        changeBuffers = new FixedArray<ChangeBuffer>(Math.Max(n, 1));
        for (var i = 0; i < n; i++)
            changeBuffers.Add(new ChangeBuffer());
        // The records are created once and the count dropped to 0, which means no pending changes.
        // UpdateItemIndexes grows the count again and uses the same records without creating any,
        // so it relies on them surviving the resize.
        changeBuffers.Resize(0);
        Panel = Owner.GetComponent<Lumo2UIPanel>();
        Trans = Transform;
        nextIndexParam = new OnEventUpdateNextIndexParam { cp = this };
        dataParam = new OnEventUpdateDataParam { cp = this };
        scrollParam = new OnEventUpdateScrollParam { cp = this };
        SpringTargetPosition = NoSpringTarget;
        // Comes after the parameter objects and buffers are made, since SetItemCount can go
        // straight on to a redraw that uses them, and before the scroll bar's alpha, which depends
        // on the range it computes.
        if (testItemCount != -1)
            SetItemCount(testItemCount, 0f, true);
        if (DragMomentumStopDistance < 0.0001f)
            DragMomentumStopDistance = 0.0001f;
        if (ScrollBar != null)
        {
            barChangeHandler ??= OnScrollBar;
            barEndHandler ??= OnScrollBarPressEnd;
            ScrollBar.onChange += barChangeHandler;
            ScrollBar.onEnd += barEndHandler;
            ScrollBar.alpha = ShowScrollBars == ShowCondition.Always || IsScrollEnabled ? 1f : 0f;
        }
    }

    // Every step divides by these; a panel built with no size would break on its first scroll.
    private void GuardSizes()
    {
        if (ItemSize <= 0)
        {
            Debug.LogWarning(Owner.Name + ": a circular list panel's item size must be positive, not " + ItemSize + "; 1 is used.", Owner);
            ItemSize = 1;
        }
        if (ViewSize <= 0)
        {
            Debug.LogWarning(Owner.Name + ": a circular list panel's view size must be positive, not " + ViewSize + "; 1 is used.", Owner);
            ViewSize = 1;
        }
    }

    /// <summary>v rounded to thousandths, then truncated toward zero: float noise never loses a whole unit.</summary>
    public static int FloatToInt(float v) => (int)(v * 1000f + (v > 0f ? 0.5f : -0.5f)) / 1000;

    /// <summary>
    /// Must be called after ViewSize or ItemSize is changed, because CalcCenterScrollPos works from
    /// these stored halves.
    /// </summary>
    public void ResetSize()
    {
        GuardSizes();
        ViewSizeHalf = ViewSize * 0.5f;
        ItemSizeHalf = ItemSize * 0.5f;
    }

    public void SetItemCount(int count, float scrollPosition, bool forceUpdate)
    {
        // Setup sets Awaked, so this happens once. The range is still computed below, but
        // SetScroll draws nothing until OnAwake calls Setup again.
        if (!Awaked)
        {
            BeforeSetData = true;
            Setup();
        }
        ItemCount = count;
        // Slots can run past the last data item by the leading places and the pool size, so names
        // are reserved for those indexes too.
        ReserveIndexNames(count + ItemOffsetCount + (items?.Count ?? 0));
        // With items of 100, a view of 250 and 10 items, 3 count as in view and this gives 700. A
        // list with ends adds the 50 by which those 3 exceed the view, so 750 lines the last item
        // up with the view's end. A circular list has no end to line up and keeps 700.
        var max = ItemSize * (count - CurrentViewItemCount);
        if (max < 0)
        {
            max = 0;
        }
        else if (ListAlgorithm != LIST_ALGORITHM.Circular && CurrentViewItemCount * ItemSize > ViewSize)
        {
            max += (CurrentViewItemCount * ItemSize) - ViewSize;
        }
        MaximumScrollBounds = max;
        if (count > 0)
        {
            NextFirstIndex = -1;
            SetScroll(scrollPosition, forceUpdate);
            return;
        }
        // SetScroll does nothing for an empty list, so the objects are hidden here instead. No
        // release event is raised for them.
        for (var i = 0; i < items!.Count; i++)
        {
            if (items[i].go.ActiveSelf)
                items[i].go.SetActive(false);
        }
    }

    /// <summary>
    /// The four update steps depend on each other: positions are given by slot, so the items must
    /// be reordered first, and the events come last so handlers find each object already named,
    /// shown and placed. Without force, only slots bound to a new index raise data events; with it,
    /// each slot does.
    /// </summary>
    public void SetScroll(float pos, bool force)
    {
        if (BeforeSetData || ItemCount == 0 || (pos == CurrentScrollPosition && !force))
            return;
        CurrentScrollPosition = CalcScrollBounds(pos);
        UpdateItemIndexes(force);
        UpdateItemPositions();
        UpdateItemTransforms();
        UpdateItemFinally(force);
        if (Panel != null && ScrollBar != null)
        {
            // Writing the bar's value can call back into this panel, so the flag marks the change
            // as the panel's own. IsScrollEnabled also keeps the division away from a zero range,
            // since ViewSize is at least 1 after GuardSizes.
            IgnoreScrollBarCallbacks = true;
            ScrollBar.scrollValue = IsScrollEnabled ? CurrentScrollPosition / MaximumScrollBounds : 0f;
            IgnoreScrollBarCallbacks = false;
        }
        if (force)
            StopDragAnimation();
    }

    public void Refresh() => SetScroll(CurrentScrollPosition, true);

    public void SetFirstIndex(int idx, bool animation)
    {
        float target = idx * ItemSize;
        if (target < 0f)
            target = 0f;
        else if (target > MaximumScrollBounds)
            target = MaximumScrollBounds;
        if (animation)
            StartMoveTo(target);
        else
            SetScroll(target, true);
    }

    public void SetCenterIndex(int cenIdx, bool animation)
    {
        // Clamped so that items near either end stop at the edge instead of at the centre: with a
        // view of 250 and items of 100, index 0 asks for -75 and gets 0.
        var target = Math.Clamp(CalcCenterScrollPos(cenIdx), 0f, MaximumScrollBounds);
        if (!animation)
        {
            SetScroll(target, true);
            return;
        }
        // A forced scroll ends by stopping the drag animation, so it has to come before the new
        // move is started or it would cancel it.
        SetScroll(CurrentScrollPosition, true);
        StartMoveTo(target);
    }

    private void StartMoveTo(float target)
    {
        // The momentum holds the signed distance still to go: from 200 to a target of 500 it
        // starts at 300. A target equal to the current position leaves it 0, and IsMoving stays
        // false.
        DragMomentum = target - CurrentScrollPosition;
        DragMomentumUpdateStart = DragMomentum;
        DragMomentumUpdateSpeed = 1f;
    }

    /// <summary>
    /// Raises the update or release event for one index on demand, without scrolling. Returns false
    /// when the index is out of view or has no item object; true does not mean that a handler was
    /// set.
    /// </summary>
    public bool SendEventUpdateData(int idx, bool isValid)
    {
        if (!ContainsCurrentView(idx))
            return false;
        var slot = ToControlIndex(idx);
        if (slot == -1)
            return false;
        FireSendEventUpdateData(slot, isValid);
        return true;
    }

    /// <summary>
    /// With 2 leading places, index 2 is data item 0, and indexes 0 and 1 give negative results,
    /// which UpdateItemIndexes treats as hidden.
    /// </summary>
    public int Value2Offset(int index) => index - ItemOffsetCount;

    public int Offset2Value(int offsetIndex) => offsetIndex + ItemOffsetCount;

    public bool Contains(int index) => index >= 0 && index < ItemCount;

    public bool ContainsCurrentView(int index) => CurrentFirstIndex <= index && index < CurrentEndIndex;

    /// <summary>
    /// Slots count from the first index, so index 7 with a first index of 5 is slot 2. It matches a
    /// position in items only because UpdateItemIndexes keeps that list in slot order.
    /// </summary>
    public int ToControlIndex(int index)
    {
        var slot = index - CurrentFirstIndex;
        return items != null && slot >= 0 && slot < items.Count ? slot : -1;
    }

    /// <summary>
    /// Item centre minus half the view: index 5 with items of 100 and a view of 250 gives 50 + 500
    /// - 125 = 425, whose view runs from 425 to 675 around the item's centre at 550. The result is
    /// not clamped.
    /// </summary>
    public float CalcCenterScrollPos(int cenIdx) => ItemSizeHalf + ((cenIdx * ItemSize) - ViewSizeHalf);

    public int CalcCenterToIdx(int cenIdx) => cenIdx - (CurrentViewItemCount / 2);

    public int CalcIndex(int i)
    {
        if (ItemCount == 0)
            return 0;
        switch (ListAlgorithm)
        {
            case LIST_ALGORITHM.Circular:
                var m = i % ItemCount;
                // The remainder takes the sign of i, so -1 in a list of 10 gives -1 and is lifted
                // to 9.
                return m < 0 ? m + ItemCount : m;
            case LIST_ALGORITHM.Limit:
                if (i < 0)
                    return 0;
                // The upper limit is one past the last bound index, so slots beyond the end share
                // a value whose offsetIndex equals ItemCount, and they are hidden.
                return i >= ItemCount + ItemOffsetCount ? ItemCount + ItemOffsetCount : i;
            default:
                return i;
        }
    }

    public float CalcScrollBounds(float p)
    {
        switch (ListAlgorithm)
        {
            case LIST_ALGORITHM.Circular:
                // Adding the items in view back to the range gives the length of a full turn, 700
                // + 300 = 1000 for 10 items of 100. A position of -30 then becomes 970, and 1030
                // becomes 30.
                var l = MaximumScrollBounds + (CurrentViewItemCount * ItemSize);
                if (p < 0f)
                    return l + (p % l);
                return p > l ? p % l : p;
            case LIST_ALGORITHM.LimitSpring:
                // Here the call also has a side effect: with a range of 750, a position of 800 is
                // returned as it is while 750 is stored as the target. A position inside the range
                // clears the target.
                SpringTargetPosition = p < 0f ? 0f : p > MaximumScrollBounds ? MaximumScrollBounds : NoSpringTarget;
                return p;
            default:
                return CalcScrollBoundsDefault(p);
        }
    }

    public float CalcScrollBoundsDefault(float p) => Math.Clamp(p, 0f, MaximumScrollBounds);

    /// <summary>
    /// Re-binds as few objects as it can. Objects holding 2 to 6, scrolled on by one, keep 3 to 6
    /// in slots 0 to 3, and only the object that held 2 is given index 7 in slot 4. When the first
    /// index is unchanged and nothing is forced, it returns with changeBuffers still empty, so no
    /// data event follows.
    /// </summary>
    protected virtual void UpdateItemIndexes(bool force)
    {
        var first = CalcIndex(FloatToInt(CurrentScrollPosition) / ItemSize);
        var changed = first != CurrentFirstIndex;
        CurrentFirstIndex = first;
        if (!changed && !force)
            return;
        var list = items!;
        var buffers = changeBuffers!;
        var n = list.Count;
        buffers.Resize(n);
        // Objects that already show a wanted index are claimed first and taken out of the list, so
        // what remains is free for new indexes.
        for (var s = n - 1; s >= 0; s--)
        {
            var rec = buffers[s];
            rec.target = null;
            var wanted = CalcIndex(first + s);
            for (var k = list.Count - 1; k >= 0; k--)
            {
                if (list[k].index == wanted)
                {
                    rec.target = list[k];
                    rec.oldIndex = list[k].index;
                    list.RemoveAt(k);
                    break;
                }
            }
        }
        for (var s = n - 1; s >= 0; s--)
        {
            var rec = buffers[s];
            if (rec.target != null)
                continue;
            // There are as many slots as objects, so one is left for each unfilled slot. The old
            // index is saved before it is overwritten, because the event step compares the two.
            var item = list[list.Count - 1];
            list.RemoveAt(list.Count - 1);
            rec.target = item;
            rec.oldIndex = item.index;
            item.index = CalcIndex(first + s);
            item.go.Name = IndexName(item.index);
        }
        // Rebuilt in slot order, which the positions, ToControlIndex and the event step rely on.
        list.Clear();
        for (var s = 0; s < n; s++)
        {
            var item = buffers[s].target!;
            list.Add(item);
            if (ListAlgorithm == LIST_ALGORITHM.Circular)
            {
                item.offsetIndex = item.index;
                if (!item.go.ActiveSelf)
                    item.go.SetActive(true);
            }
            else
            {
                item.offsetIndex = item.index - ItemOffsetCount;
                // Places before the first data item or after the last have no data, so their
                // objects are hidden but stay in their slots.
                var show = item.offsetIndex >= 0 && item.offsetIndex < ItemCount;
                if (item.go.ActiveSelf != show)
                    item.go.SetActive(show);
            }
        }
    }

    protected virtual void UpdateItemPositions()
    {
        // The part of the first item already scrolled past: at 250 with items of 100 the slots
        // stand at -50, 50, 150. A springing list at -30 gives 30, 130, so the content is pulled
        // away from the edge.
        var a = FloatToInt(CurrentScrollPosition) % ItemSize;
        for (var s = 0; s < items!.Count; s++)
            items[s].position = (s * ItemSize) - a;
    }

    protected virtual void UpdateItemTransforms()
    {
        for (var s = 0; s < items!.Count; s++)
        {
            var t = items[s].go.Transform;
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(FloatToInt(items[s].position), p.Y, p.Z);
        }
    }

    protected virtual void UpdateItemFinally(bool force)
    {
        var prev = NextFirstIndex;
        // When paging without a finger down, this is the item the list will come to rest on: the
        // remaining momentum is added and half an item rounds to the nearest. At 200 with 60 to go
        // and items of 100 that is 3.1, so 3. Otherwise only an unset value is filled in.
        if (DragAlgorithm == DRAG_ALGORITHM.Page && !IsPressed)
            NextFirstIndex = CalcIndex(FloatToInt((CurrentScrollPosition + DragMomentum + (ItemSize * 0.5f)) / ItemSize));
        else if (NextFirstIndex == -1)
            NextFirstIndex = CurrentFirstIndex;
        if (OnEventUpdateNextIndex != null && NextFirstIndex != prev)
        {
            nextIndexParam!.nextIndex = NextFirstIndex;
            OnEventUpdateNextIndex(nextIndexParam);
        }
        var buffers = changeBuffers!;
        for (var s = 0; s < buffers.Count; s++)
        {
            if (buffers[s].isReallyChanged(force))
                FireSendEventUpdateData(s, true);
            else if (buffers[s].isInvalidNow(force))
                FireSendEventUpdateData(s, false);
        }
        // The old position advances only when it is reported, so oldPosition is where the previous
        // event left off.
        if (OnEventUpdateScroll != null && oldScrollPosition != CurrentScrollPosition)
        {
            scrollParam!.oldPosition = oldScrollPosition;
            OnEventUpdateScroll(scrollParam);
            oldScrollPosition = CurrentScrollPosition;
        }
        // Emptied so that a later scroll within the same first index does not report these changes
        // again.
        buffers.Resize(0);
    }

    // Re-bound objects are renamed while the list scrolls; each index's text is made once, on its first use.
    private static string[] indexNames = new string[64];
    private static readonly string[] negativeIndexNames = new string[64];

    /// <summary>
    /// Grows at least twofold and copies the names already made, so they keep their strings. The
    /// table is static and shared by all panels.
    /// </summary>
    private static void ReserveIndexNames(int count)
    {
        var names = indexNames;
        if (count <= names.Length)
            return;
        var grown = new string[Math.Max(count, names.Length * 2)];
        Array.Copy(names, grown, names.Length);
        indexNames = grown;
    }

    private static string IndexName(int index)
    {
        var names = index >= 0 ? indexNames : negativeIndexNames;
        // Negative indexes use their own table counted from -1, so -1 is slot 0 and -3 is slot 2.
        // An index past either table gets a new string at each call.
        var slot = index >= 0 ? index : -1 - index;
        if (slot >= names.Length)
            return index.ToString(CultureInfo.InvariantCulture);
        return names[slot] ??= index.ToString(CultureInfo.InvariantCulture);
    }

    private void FireSendEventUpdateData(int slot, bool isValid)
    {
        var callback = isValid ? OnEventUpdateData : OnEventReleaseData;
        if (callback == null)
            return;
        var item = items![slot];
        // One parameter object serves each data event and is overwritten by the next, so a handler
        // must copy what it wants to keep.
        var p = dataParam!;
        p.dpo = item.go;
        p.index = item.index;
        p.offsetIndex = item.offsetIndex;
        p.controlIndex = slot;
        p.controlOriginalArrayIndex = item.originalControlArrayIndex;
        callback(p);
    }
}
