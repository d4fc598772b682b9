using System.Runtime.CompilerServices;

namespace Vantor.Foundation;

/// <summary>
/// A linked list whose nodes are recycled through a list of free nodes. A removed node keeps its
/// value; when no node is free, the larger of 16 and twice the live count are made at once.
/// </summary>
public class CachedPool<T>
{
    public const int DEFAULT_CAPACITY = 16;

    // The free nodes, detached, as a stack: the last one given back is the first taken again. A plain
    // array keeps a recycle to one list operation, where a second linked list would cost two.
    private LinkedListNode<T>[] cache = [];
    private int cacheCount;

    /// <summary>The live nodes, the ones users see.</summary>
    public readonly LinkedList<T> Pool = new();

    public Func<CachedPool<T>, T>? Allocator;

    public CachedPool()
    {
    }

    public CachedPool(Func<CachedPool<T>, T>? allocator)
    {
        Allocator = allocator;
    }

    public CachedPool(int capacity, Func<CachedPool<T>, T>? allocator)
    {
        Allocator = allocator;
        Reserve(capacity);
    }

    /// <summary>The number of free nodes.</summary>
    public int Capacity => cacheCount;

    /// <summary>The number of live nodes.</summary>
    public int Count => Pool.Count;

    public int AllocCount => cacheCount + Pool.Count;

    public LinkedListNode<T>? First => Pool.First;

    public LinkedListNode<T>? Last => Pool.Last;

    public LinkedListNode<T> AllocFirst()
    {
        var node = PopCache();
        Pool.AddFirst(node);
        return node;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LinkedListNode<T> AllocLast()
    {
        var node = PopCache();
        Pool.AddLast(node);
        return node;
    }

    public LinkedListNode<T> AllocAfter(LinkedListNode<T> node)
    {
        var free = PopCache();
        Pool.AddAfter(node, free);
        return free;
    }

    public LinkedListNode<T> AllocBefore(LinkedListNode<T> node)
    {
        var free = PopCache();
        Pool.AddBefore(node, free);
        return free;
    }

    /// <summary>Makes n free nodes, each holding a value from the allocator.</summary>
    public void Reserve(int n)
    {
        if (n <= 0)
            return;
        var allocator = Allocator ?? throw new NullReferenceException("ERROR: CachedPool.Reserve() failed. the allocator is null");
        if (cache.Length < cacheCount + n)
            Array.Resize(ref cache, Math.Max(cacheCount + n, 2 * cache.Length));
        for (var i = 0; i < n; i++)
        {
            var node = new LinkedListNode<T>(allocator(this));
            cache[cacheCount++] = node;
        }
    }

    /// <summary>Unlinks a live node and appends it to the free nodes; its value stays in it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Remove(LinkedListNode<T> node)
    {
        Pool.Remove(node);
        PushCache(node);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushCache(LinkedListNode<T> node)
    {
        var free = cache;
        var count = cacheCount;
        if ((uint)count < (uint)free.Length)
        {
            free[count] = node;
            cacheCount = count + 1;
        }
        else
        {
            PushWithGrowth(node);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PushWithGrowth(LinkedListNode<T> node)
    {
        Array.Resize(ref cache, Math.Max(DEFAULT_CAPACITY, 2 * cache.Length));
        cache[cacheCount++] = node;
    }

    public bool Remove(T value)
    {
        var node = Find(value);
        if (node == null)
            return false;
        Remove(node);
        return true;
    }

    public void RemoveFirst()
    {
        var node = Pool.First ?? throw new InvalidOperationException("ERROR: CachedPool.RemoveFirst() failed. the list is empty");
        Pool.RemoveFirst();
        PushCache(node);
    }

    public void RemoveLast()
    {
        var node = Pool.Last ?? throw new InvalidOperationException("ERROR: CachedPool.RemoveLast() failed. the list is empty");
        Pool.RemoveLast();
        PushCache(node);
    }

    /// <summary>Gives every live node back, the last first.</summary>
    public void Clear()
    {
        for (var n = Pool.Count; n > 0; n--)
            RemoveLast();
    }

    /// <summary>Drops every node, live and free.</summary>
    public void Purge()
    {
        Pool.Clear();
        Array.Clear(cache);
        cacheCount = 0;
    }

    public LinkedListNode<T>? Find(T value)
    {
        var comparer = EqualityComparer<T>.Default;
        for (var node = Pool.First; node != null; node = node.Next)
        {
            if (comparer.Equals(node.Value, value))
                return node;
        }
        return null;
    }

    public LinkedListNode<T>? FindLast(T value)
    {
        var comparer = EqualityComparer<T>.Default;
        for (var node = Pool.Last; node != null; node = node.Previous)
        {
            if (comparer.Equals(node.Value, value))
                return node;
        }
        return null;
    }

    public LinkedListNode<T>? Find(Predicate<T> match)
    {
        for (var node = Pool.First; node != null; node = node.Next)
        {
            if (match(node.Value))
                return node;
        }
        return null;
    }

    public LinkedListNode<T>? FindLast(Predicate<T> match)
    {
        for (var node = Pool.Last; node != null; node = node.Previous)
        {
            if (match(node.Value))
                return node;
        }
        return null;
    }

    public bool Contains(T value) => Find(value) != null;

    /// <summary>Walks the live values in order without allocating.</summary>
    public LinkedList<T>.Enumerator GetEnumerator() => Pool.GetEnumerator();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private LinkedListNode<T> PopCache()
    {
        var free = cache;
        var count = cacheCount - 1;
        if ((uint)count < (uint)free.Length)
        {
            // The slot above the top keeps its reference: the node is live now, so nothing leaks.
            cacheCount = count;
            return free[count];
        }
        return Refill();
    }

    // No free node: make the larger of 16 and twice the live count at once.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private LinkedListNode<T> Refill()
    {
        Reserve(Math.Max(DEFAULT_CAPACITY, 2 * Pool.Count));
        if (cacheCount == 0)
            throw new OutOfMemoryException("ERROR: CachedPool.PopCache() failed. internal error");
        var node = cache[--cacheCount];
        cache[cacheCount] = null!;
        return node;
    }
}
