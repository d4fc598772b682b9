using System.Collections;
using Kvw.Engine;

namespace Vantor.Foundation;

/// <summary>
/// A keyed cache of expensive values with reference counts and weights. Entries in use (committed)
/// are never evicted; released (uncommitted) entries stay for reuse until room is needed, oldest
/// first. Limited by entry count and by total weight. Main thread only; handles dropped elsewhere
/// hand their release to the main thread.
/// </summary>
public class PoolDictionary<TKey, TValue> : IEnumerable<PoolDictionary<TKey, TValue>.RefData> where TKey : notnull
{
    public enum FLAG
    {
        Null = 0,
        Committed = 1,
        Uncommitted = 2,
    }

    /// <summary>The committed entries.</summary>
    public Dictionary<TKey, RefData> Foreground = [];

    /// <summary>The uncommitted entries: the most recently released at the front, the oldest at the back.</summary>
    public LinkedList<RefData> Background = new();

    // Where released handles from other threads are carried: the world that was current when the cache was made.
    private readonly SceneWorld world;
    private readonly int creatorThreadId;

    public PoolDictionary(int capacity, int weightCapacity)
    {
        world = SceneWorld.Current;
        creatorThreadId = Environment.CurrentManagedThreadId;
        Initialize(capacity, weightCapacity);
    }

    public int Capacity { get; set; }

    /// <summary>The weight limit; below 1 weight never causes eviction.</summary>
    public int WeightCapacity { get; set; }

    public int WeightCurrent { get; set; }

    public int CommitCount => Foreground.Count;

    public int UncommitCount => Background.Count;

    public int Count => Foreground.Count + Background.Count;

    public void Initialize(int capacity, int weightCapacity)
    {
        Purge();
        Foreground = new Dictionary<TKey, RefData>(Math.Max(0, capacity));
        Background = new LinkedList<RefData>();
        Capacity = capacity;
        WeightCapacity = weightCapacity;
        WeightCurrent = 0;
    }

    public FLAG TryGetValue(TKey key, out RefData? entry)
    {
        if (Foreground.TryGetValue(key, out entry))
            return FLAG.Committed;
        var comparer = EqualityComparer<TKey>.Default;
        for (var node = Background.First; node != null; node = node.Next)
        {
            if (comparer.Equals(node.Value.Key, key))
            {
                entry = node.Value;
                return FLAG.Uncommitted;
            }
        }
        entry = null;
        return FLAG.Null;
    }

    public FLAG QueryState(TKey key) => TryGetValue(key, out _);

    public bool Contains(TKey key) => QueryState(key) != FLAG.Null;

    public bool IsCommitted(TKey key) => QueryState(key) == FLAG.Committed;

    public bool IsUncommitted(TKey key) => QueryState(key) == FLAG.Uncommitted;

    public void Add(TKey key, TValue value, int weight) => Add(key, value, weight, true);

    /// <summary>Makes room, then adds the entry committed (count 1) or at the front of the uncommitted list.</summary>
    public void Add(TKey key, TValue value, int weight, bool isCommit) => AddEntry(key, value, weight, isCommit);

    /// <summary>Takes a reference; an uncommitted entry becomes committed again.</summary>
    public bool Commit(TKey key, out TValue? value)
    {
        switch (TryGetValue(key, out var entry))
        {
            case FLAG.Committed:
                entry!.AddRef();
                value = entry.Value;
                return true;
            case FLAG.Uncommitted:
                Background.Remove(entry!.InternalNode!);
                entry.InternalNode = null;
                entry.AddRef();
                Foreground.Add(key, entry);
                value = entry.Value;
                return true;
            default:
                value = default;
                return false;
        }
    }

    /// <summary>
    /// Gives one reference back (all of them with force). At 0 the entry moves to the front of the
    /// uncommitted list. True for any committed key, also when references remain.
    /// </summary>
    public bool Decommit(TKey key, bool force)
    {
        if (!Foreground.TryGetValue(key, out var entry))
            return false;
        if (force || entry.ReleaseRef())
        {
            entry.Discard();
            entry.InternalNode = Background.AddFirst(entry);
            Foreground.Remove(key);
        }
        return true;
    }

    public void DecommitForceAll()
    {
        foreach (var entry in Foreground.Values)
        {
            entry.Discard();
            entry.InternalNode = Background.AddFirst(entry);
        }
        Foreground.Clear();
    }

    /// <summary>Changes an entry's weight, making room for the new weight without evicting the entry itself.</summary>
    public virtual bool ModifyWeight(TKey key, int weight)
    {
        if (TryGetValue(key, out var entry) == FLAG.Null)
            return false;
        SubtractWeight(entry!.Weight);
        if (weight > 0)
            CheckWeight(weight, entry);
        WeightCurrent += weight;
        entry.Weight = weight;
        return true;
    }

    public bool Remove(TKey key)
    {
        switch (TryGetValue(key, out var entry))
        {
            case FLAG.Committed:
                entry!.Discard();
                Foreground.Remove(key);
                break;
            case FLAG.Uncommitted:
                Background.Remove(entry!.InternalNode!);
                entry.InternalNode = null;
                break;
            default:
                return false;
        }
        SubtractWeight(entry.Weight);
        return true;
    }

    public void RemoveUnusedAll()
    {
        for (var node = Background.First; node != null; node = node.Next)
        {
            SubtractWeight(node.Value.Weight);
            node.Value.InternalNode = null;
        }
        Background.Clear();
    }

    /// <summary>Drops every entry; values are not disposed, their owners react.</summary>
    public void Purge()
    {
        if (Foreground != null)
        {
            foreach (var entry in Foreground.Values)
                entry.Discard();
            Foreground.Clear();
        }
        Background?.Clear();
        WeightCurrent = 0;
    }

    /// <summary>The committed entries, then the uncommitted ones from the front.</summary>
    public virtual IEnumerator<RefData> GetEnumerator()
    {
        foreach (var entry in Foreground.Values)
            yield return entry;
        for (var node = Background.First; node != null; node = node.Next)
            yield return node.Value;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal RefData AddEntry(TKey key, TValue value, int weight, bool isCommit)
    {
        CheckWeight(weight, null);
        var entry = new RefData(key, value, weight);
        if (isCommit)
        {
            entry.AddRef();
            Foreground.Add(key, entry);
        }
        else
        {
            entry.InternalNode = Background.AddFirst(entry);
        }
        WeightCurrent += weight;
        return entry;
    }

    internal RefData? CommittedEntry(TKey key) => Foreground.TryGetValue(key, out var entry) ? entry : null;

    /// <summary>
    /// A handle's release. On the main thread it happens at once; from any other thread (a finalizer
    /// included) it is posted to the main thread, where it releases that same entry once, if the entry
    /// still holds the reference.
    /// </summary>
    internal void Release(TKey key, RefData? entry, bool mayRunHere)
    {
        if (mayRunHere && IsMainThread)
        {
            Decommit(key, false);
            return;
        }
        world.Post(() =>
        {
            if (Foreground.TryGetValue(key, out var current) && (entry == null || ReferenceEquals(current, entry)))
                Decommit(key, false);
        });
    }

    private bool IsMainThread
    {
        get
        {
            var id = world.MainThreadId;
            return (id < 0 ? creatorThreadId : id) == Environment.CurrentManagedThreadId;
        }
    }

    private bool NeedsRoom(int weight) =>
        Count >= Capacity || (weight >= 1 && WeightCapacity >= 1 && WeightCurrent + weight >= WeightCapacity);

    /// <summary>
    /// Evicts uncommitted entries, oldest first, until there is room. When every uncommitted entry is
    /// gone and room is still short, the caller goes ahead over the limits; only a cache with nothing
    /// uncommitted at all and something committed overflows.
    /// </summary>
    private void CheckWeight(int weight, RefData? modified)
    {
        if (!NeedsRoom(weight))
            return;
        if (Background.Count == 0)
        {
            if (modified != null || Foreground.Count == 0)
                return;
            throw new Exception("PoolDictionary Error: overflow");
        }
        var node = Background.Last;
        while (node != null && NeedsRoom(weight))
        {
            var previous = node.Previous;
            if (!ReferenceEquals(node.Value, modified))
            {
                SubtractWeight(node.Value.Weight);
                node.Value.InternalNode = null;
                Background.Remove(node);
            }
            node = previous;
        }
    }

    private void SubtractWeight(int weight) => WeightCurrent = Math.Max(0, WeightCurrent - weight);

    /// <summary>One entry of the cache.</summary>
    public class RefData
    {
        public int RefCount;
        public TKey Key;
        public TValue Value;
        public int Weight;
        public LinkedListNode<RefData>? InternalNode;

        public RefData(TKey key, TValue value, int weight)
        {
            Key = key;
            Value = value;
            Weight = weight;
        }

        public void AddRef() => RefCount++;

        /// <summary>One reference fewer (never below 0); true when none is left.</summary>
        public bool ReleaseRef()
        {
            if (RefCount > 0)
                RefCount--;
            return RefCount == 0;
        }

        public void Discard() => RefCount = 0;
    }
}
