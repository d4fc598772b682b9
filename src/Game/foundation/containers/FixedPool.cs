using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantor.Foundation;

/// <summary>
/// A fixed-capacity pool of recycled objects: a stack of free objects and an ordered list of live ones.
/// Objects are made only by <see cref="Allocator"/>, and are recycled, never destroyed.
/// </summary>
public class FixedPool<T> : IEnumerable<T> where T : class
{
    /// <summary>The free stack: slots 0 to FreeCount - 1, top at FreeCount - 1.</summary>
    public readonly T[] Cache;

    /// <summary>The live list: slots 0 to Count - 1, in order.</summary>
    public readonly T[] Pool;

    public Func<FixedPool<T>, T>? Allocator;

    public FixedPool(int capacity)
    {
        if (capacity <= 0)
            throw new InvalidOperationException(string.Format("ERROR: new FixedPool create failed. invalid param. capacity = {0}, reserveCount = 0", capacity));
        Cache = new T[capacity];
        Pool = new T[capacity];
    }

    public FixedPool(int capacity, int reserveCount, Func<FixedPool<T>, T> allocator)
    {
        if (capacity < 1 || reserveCount < 0)
            throw new InvalidOperationException(string.Format("ERROR: new FixedPool create failed. invalid param. capacity = {0}, reserveCount = {1}", capacity, reserveCount));
        if (capacity < reserveCount)
            throw new InvalidOperationException(string.Format("ERROR: new FixedPool create failed. capacity < reserveCount. capacity = {0}, reserveCount = {1}", capacity, reserveCount));
        Cache = new T[capacity];
        Pool = new T[capacity];
        Allocator = allocator;
        ReserveAdd(reserveCount);
    }

    public int Capacity => Pool.Length;

    /// <summary>Objects made so far, free and live together.</summary>
    public int AllocCount { get; protected set; }

    public int FreeCount { get; protected set; }

    public int Count { get; protected set; }

    /// <summary>Live object idx, tested against the capacity only.</summary>
    public T this[int idx] => Pool[idx];

    /// <summary>Takes a free object (making one when none is free) and appends it to the live list.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Alloc()
    {
        var count = Count;
        var free = FreeCount;
        if (count < Pool.Length && free > 0)
        {
            var item = Cache[free - 1];
            FreeCount = free - 1;
            // Both arrays are exactly T[] (made here) and count is in range, so the store skips the
            // array covariance check that a pool of a base class would otherwise pay per object.
            Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Pool), count) = item;
            Count = count + 1;
            return item;
        }
        return AllocSlow();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private T AllocSlow()
    {
        if (Count >= Capacity)
            throw new OverflowException(string.Format("ERROR: FixedPool.Add() failed. capacity = {0}, count = {1}", Capacity, Count));
        ReserveAdd(1);
        var item = Pop();
        Pool[Count++] = item;
        return item;
    }

    /// <summary>Takes a free object and inserts it into the live list at idx.</summary>
    public T AllocAt(int idx)
    {
        if (idx < 0 || idx > Count)
            throw new ArgumentOutOfRangeException(null, string.Format("ERROR: FixedPool.AddAt() failed. idx = {0}, count = {1}", idx, Count));
        if (Count >= Capacity)
            throw new OverflowException(string.Format("ERROR: FixedPool.AddAt() failed. capacity = {0}, count = {1}", Capacity, Count));
        if (FreeCount == 0)
            ReserveAdd(1);
        var item = Pop();
        if (idx < Count)
            Array.Copy(Pool, idx, Pool, idx + 1, Count - idx);
        Pool[idx] = item;
        Count++;
        return item;
    }

    /// <summary>Makes n objects through the allocator and pushes them onto the free stack.</summary>
    public void ReserveAdd(int n)
    {
        if (AllocCount + n > Capacity)
            throw new OverflowException(string.Format("ERROR: FixedPool.ReserveAdd() failed. capacity = {0}, alloc count = {1}, add count = {2}, alloc count + add count = {3}", Capacity, AllocCount, n, AllocCount + n));
        if (Allocator == null)
            throw new InvalidOperationException("ERROR: FixedPool.ReserveAdd() failed. the allocator is null");
        if (n <= 0)
            return;
        // The slots above the free top are unused, so a failing allocator leaves the counters as they were.
        for (var i = 0; i < n; i++)
            Cache[FreeCount + i] = Allocator(this);
        FreeCount += n;
        AllocCount += n;
    }

    /// <summary><see cref="ReserveAdd"/> of n, reduced to the room left.</summary>
    public void ReserveAddSafe(int n) => ReserveAdd(Math.Min(n, Capacity - AllocCount));

    public bool Remove(T item)
    {
        var idx = IndexOf(item);
        if (idx < 0)
            return false;
        RemoveAt(idx);
        return true;
    }

    /// <summary>Returns live object idx to the free stack; the later live objects move down one slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void RemoveAt(int idx)
    {
        var count = Count;
        if ((uint)idx >= (uint)count)
            ThrowRemoveAt(idx);
        var pool = Pool;
        var free = FreeCount;
        var cache = Cache;
        if ((uint)free >= (uint)cache.Length)
            ThrowRemoveAt(idx);
        // In range and exactly T[]: see Alloc for the store without the covariance check.
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(cache), free) = pool[idx];
        FreeCount = free + 1;
        var tail = count - idx - 1;
        if (tail > 0)
            Array.Copy(pool, idx + 1, pool, idx, tail);
        Count = count - 1;
    }

    public void RemoveRange(int start, int count)
    {
        if (count == 0)
            return;
        if (start < 0 || count < 0 || Count <= start || Count < start + count)
            throw new ArgumentOutOfRangeException(null, string.Format("ERROR: FixedPool.RemoveRange() failed. start idx = {0}, end idx = {1}, count = {2}", start, start + count, Count));
        Array.Copy(Pool, start, Cache, FreeCount, count);
        var tail = Count - start - count;
        if (tail > 0)
            Array.Copy(Pool, start + count, Pool, start, tail);
        FreeCount += count;
        Count -= count;
    }

    /// <summary>Every live object goes back onto the free stack in live order, the last on top. Nothing is destroyed.</summary>
    public void Clear()
    {
        Array.Copy(Pool, 0, Cache, FreeCount, Count);
        FreeCount += Count;
        Count = 0;
    }

    /// <summary>Drops every object, so that the next allocation makes new ones.</summary>
    public void Purge()
    {
        Clear();
        Array.Clear(Cache);
        Array.Clear(Pool);
        FreeCount = 0;
        AllocCount = 0;
    }

    public int IndexOf(T item) => ArrayAlgorithms.IndexOfReference(Pool, item, 0, Count);

    public int IndexOf(T item, int start)
    {
        if (Count < start)
            throw new IndexOutOfRangeException(string.Format("ERROR: FixedPool.IndexOf(startIdx) failed. start idx = {0}, count = {1}", start, Count));
        return ArrayAlgorithms.IndexOfReference(Pool, item, start, Count - start);
    }

    public int IndexOf(T item, int start, int count) => ArrayAlgorithms.IndexOfReference(Pool, item, start, count);

    public int LastIndexOf(T item) => ArrayAlgorithms.LastIndexOfReference(Pool, item, 0, Count);

    public int LastIndexOf(T item, int start)
    {
        if (Count < start)
            throw new IndexOutOfRangeException(string.Format("ERROR: FixedPool.LastIndexOf(startIdx) failed. start idx = {0}, count = {1}", start, Count));
        return ArrayAlgorithms.LastIndexOfReference(Pool, item, start, Count - start);
    }

    public int LastIndexOf(T item, int start, int count) => ArrayAlgorithms.LastIndexOfReference(Pool, item, start, count);

    public bool Contains(T item) => IndexOf(item) != -1;

    public void Reverse() => Reverse(0, Count);

    public void Reverse(int start, int count)
    {
        if (count > 1)
            Array.Reverse(Pool, start, count);
    }

    public void Sort(Comparison<T> comparison) => Sort(0, Count, comparison);

    /// <summary>An unstable sort of that range of the live list.</summary>
    public void Sort(int start, int count, Comparison<T> comparison) => Pool.AsSpan(start, count).Sort(comparison);

    public int BinarySearch<TKey>(TKey key, Func<T, TKey, int> comparison) => ArrayAlgorithms.BinarySearch(Pool, 0, Count, key, comparison);

    public int BinarySearch<TKey>(int start, int count, TKey key, Func<T, TKey, int> comparison) => ArrayAlgorithms.BinarySearch(Pool, start, count, key, comparison);

    public void ForEach(Action<T> action)
    {
        for (var i = 0; i < Count; i++)
            action(Pool[i]);
    }

    /// <summary>The live array itself (length <see cref="Capacity"/>), not a copy.</summary>
    public T[] ToArray() => Pool;

    /// <summary>A new array of the live objects.</summary>
    public T[] Trim()
    {
        var trimmed = new T[Count];
        Array.Copy(Pool, trimmed, Count);
        return trimmed;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private T Pop()
    {
        FreeCount--;
        return Cache[FreeCount];
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowRemoveAt(int idx) =>
        throw new ArgumentOutOfRangeException(null, string.Format("ERROR: FixedPool.RemoveAt() failed. idx = {0}, count = {1}", idx, Count));

    /// <summary>Walks the live objects in order without allocating.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly FixedPool<T> pool;
        private int index;

        internal Enumerator(FixedPool<T> pool)
        {
            this.pool = pool;
            index = -1;
        }

        public readonly T Current => pool.Pool[index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++index < pool.Count;

        public void Reset() => index = -1;

        public readonly void Dispose()
        {
        }
    }
}
