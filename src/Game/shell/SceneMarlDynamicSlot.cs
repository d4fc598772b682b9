/*
 * Keeps a list of slot objects matched by position to a data collection, so that existing slots
 * are reused rather than rebuilt. ApplyList runs one pass: a new ListUpdater walks the items,
 * updating slots that exist and adding those that are missing, either singly or in bulk, and then
 * RemoveSurplus drops the tail. The updater edits the grid's own list, and its index carries the
 * count of applied items into the removal, which must therefore come last.
 */
namespace Kvw.Shell;

/// <summary>The slot kind that a <see cref="Grid"/> keeps in step with a data collection.</summary>
public abstract class SceneMarlDynamicSlot<TData, TSlot> : SceneMarlSlot<TData, TSlot>
    where TData : class
    where TSlot : SceneMarlDynamicSlot<TData, TSlot>
{
    /// <summary>A list of slot objects kept in the order and number of a data collection.</summary>
    public class Grid
    {
        private readonly List<TSlot> instanceList = [];
        private readonly Func<TData, TSlot> createSlot;
        private readonly Action<TSlot> destroySlot;
        private readonly Func<IEnumerator<TData>, int, TSlot[]>? createBulkSlot;

        public Grid(Func<TData, TSlot> createSlot, Action<TSlot> destroySlot, Func<IEnumerator<TData>, int, TSlot[]>? createBulkSlot)
        {
            ArgumentNullException.ThrowIfNull(createSlot);
            ArgumentNullException.ThrowIfNull(destroySlot);
            this.createSlot = createSlot;
            this.destroySlot = destroySlot;
            this.createBulkSlot = createBulkSlot;
        }

        /// <summary>
        /// Leading slots take the items in order (redrawing only a changed item), missing ones are made and
        /// surplus ones destroyed in list order.
        /// </summary>
        public void ApplyList(IEnumerable<TData> collection)
        {
            ArgumentNullException.ThrowIfNull(collection);
            var updater = new ListUpdater(instanceList, createSlot, destroySlot, createBulkSlot);
            if (createBulkSlot == null)
            {
                foreach (var item in collection)
                    updater.Apply(item);
            }
            else
            {
                updater.ApplyBulk(collection);
            }
            updater.RemoveSurplus();
        }

        public void ForEach(Action<TSlot> action)
        {
            // The action must not add or remove slots in this grid, as the list's enumerator
            // throws once the list has changed; loop over ToArray for that.
            foreach (var slot in instanceList)
                action(slot);
        }

        public TSlot[] ToArray() => instanceList.ToArray();

        public TSlot? FindSlot(Predicate<TSlot> match) => instanceList.Find(match);

        public int FindIndex(Predicate<TSlot> match) => instanceList.FindIndex(match);

        /// <summary>An index outside the list is an error.</summary>
        public TSlot GetSlotAt(int index) => instanceList[index];

        public int Count() => instanceList.Count;

        /// <summary>One pass of <see cref="ApplyList"/>.</summary>
        public sealed class ListUpdater
        {
            private readonly List<TSlot> target;
            private readonly Func<TData, TSlot> createSlot;
            private readonly Action<TSlot> destroySlot;
            private readonly Func<IEnumerator<TData>, int, TSlot[]>? createBulkSlot;

            public ListUpdater(List<TSlot> target, Func<TData, TSlot> createSlot, Action<TSlot> destroySlot, Func<IEnumerator<TData>, int, TSlot[]>? createBulkSlot)
            {
                this.target = target;
                this.createSlot = createSlot;
                this.destroySlot = destroySlot;
                this.createBulkSlot = createBulkSlot;
            }

            /// <summary>The next slot position.</summary>
            public int index { get; private set; }

            public void Apply(TData item)
            {
                // With 2 slots and 3 items, indexes 0 and 1 are updated in place and the third
                // item gets a new slot at index 2.
                if (index < target.Count)
                    target[index].UpdateData(item, false);
                else
                    target.Add(createSlot(item));
                index++;
            }

            public void ApplyBulk(IEnumerable<TData> collection)
            {
                // The count is needed before the first item is read; a sequence that does not
                // expose one is copied, so it is enumerated only once.
                var items = collection as IReadOnlyCollection<TData> ?? collection.ToList();
                var n = target.Count;
                var m = items.Count;
                using var reader = items.GetEnumerator();
                var shared = Math.Min(n, m);
                // The bound is tested before MoveNext, so the reader stops on the last shared item
                // and createBulkSlot's first MoveNext yields the first item without a slot.
                for (var i = 0; i < shared && reader.MoveNext(); i++)
                    Apply(reader.Current);
                if (m > n)
                {
                    var made = createBulkSlot!(reader, m - n);
                    if (made != null)
                        target.AddRange(made);
                }
                // Apply counted only the shared items: with 2 slots and 5 items index stands at 2
                // here, and RemoveSurplus would destroy the 3 slots just made.
                index = m;
            }

            public void RemoveSurplus()
            {
                if (index >= target.Count)
                    return;
                // With 5 slots and 3 items, slots 3 and 4 are destroyed; an empty collection
                // leaves index at 0 and clears the grid. The list shrinks only after the loop, so
                // positions hold meanwhile.
                for (var i = index; i < target.Count; i++)
                    destroySlot(target[i]);
                target.RemoveRange(index, target.Count - index);
            }
        }
    }
}
