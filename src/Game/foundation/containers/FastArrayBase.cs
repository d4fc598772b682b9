using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantor.Foundation;

/// <summary>
/// The shared body of <see cref="FastArray{T}"/> and <see cref="FastValueArray{T}"/>: an explicit
/// <see cref="Count"/> over a larger backing array that grows geometrically. The two flavours differ
/// only where the element kind matters (slot clearing, equality, the read check, the error texts);
/// those branches test <c>typeof(T).IsValueType</c>, which the JIT folds per instantiation.
/// </summary>
public abstract class FastArrayBase<T>
{
    private const int MinimumGrowth = 32;

    private static readonly string ClassName = typeof(T).IsValueType ? "FastValueArray" : "FastArray";

    /// <summary>Backing array; its length is the capacity. Never null, at least one slot, always exactly T[].</summary>
    public T[] Pool { get; private protected set; }

    /// <summary>When set the array never grows: a growth step fails with an overflow error.</summary>
    public bool Fix;

    private protected FastArrayBase(int capacity)
    {
        Pool = new T[capacity < 1 ? 1 : capacity];
    }

    /// <summary>Number of used slots, the indices 0 to Count - 1.</summary>
    public int Count { get; protected set; }

    public int Capacity => Pool.Length;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(T item)
    {
        var pool = Pool;
        var count = Count;
        if ((uint)count < (uint)pool.Length)
        {
            Count = count + 1;
            // In range, and the backing array is always exactly T[] (made here), so the store
            // needs neither the bounds check nor the array covariance check.
            Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(pool), count) = item;
        }
        else
        {
            AddWithGrowth(item);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AddWithGrowth(T item)
    {
        AllocateMore();
        Pool[Count] = item;
        Count++;
    }

    public void AddAt(T item, int idx)
    {
        if ((uint)idx > (uint)Count)
            throw new ArgumentOutOfRangeException(null, string.Format("ERROR: {0}.AddAt() failed. idx = {1}, count = {2}", ClassName, idx, Count));
        if (Count >= Pool.Length)
            AllocateMore();
        if (idx < Count)
            Array.Copy(Pool, idx, Pool, idx + 1, Count - idx);
        Pool[idx] = item;
        Count++;
    }

    public void AddRange(T[] items, int start, int count)
    {
        if (count <= 0)
            return;
        CheckSource(items, start, count);
        EnsureRoomFor(count);
        Array.Copy(items, start, Pool, Count, count);
        Count += count;
    }

    public void AddAtRange(T[] items, int idx, int start, int count)
    {
        if (count <= 0)
            return;
        if ((uint)idx > (uint)Count)
            throw new ArgumentOutOfRangeException(null, string.Format("ERROR: {0}.AddAt() failed. idx = {1}, count = {2}", ClassName, idx, Count));
        CheckSource(items, start, count);
        EnsureRoomFor(count);
        if (idx < Count)
            Array.Copy(Pool, idx, Pool, idx + count, Count - idx);
        Array.Copy(items, start, Pool, idx, count);
        Count += count;
    }

    /// <summary>
    /// Raises <see cref="Count"/> to idx + count first, then stores creator(i) in every slot of the range.
    /// It never grows: a range past the capacity fails at the first slot outside it, with
    /// <see cref="Count"/> already raised.
    /// </summary>
    public void Fill(int idx, int count, Func<int, T> creator)
    {
        if (Count < idx + count)
            Count = idx + count;
        var pool = Pool;
        for (var i = idx; i < idx + count; i++)
        {
            if ((uint)i >= (uint)pool.Length)
                throw new IndexOutOfRangeException(string.Format("ERROR: {0}.Fill() failed. idx = {1}, capacity = {2}", ClassName, i, pool.Length));
            pool[i] = creator(i);
        }
    }

    /// <summary>Sets <see cref="Count"/> to n, growing first when the capacity is below n. Slots keep their contents.</summary>
    public void Resize(int n)
    {
        if (n < 0)
            throw new ArgumentOutOfRangeException(null, string.Format("ERROR: {0}.Resize() failed. count = {1}", ClassName, n));
        if (Pool.Length < n)
        {
            AllocateMore();
            // One step may fall short of n; the count must never pass the capacity in use.
            if (Pool.Length < n)
                Reserve(n);
        }
        Count = n;
    }

    /// <summary>Gives the backing array exactly n slots when it has fewer. Never shrinks, ignores <see cref="Fix"/>.</summary>
    public void Reserve(int n)
    {
        if (Pool.Length >= n)
            return;
        var grown = new T[n];
        Array.Copy(Pool, grown, Math.Min(Count, Pool.Length));
        Pool = grown;
    }

    public bool Remove(T item)
    {
        var idx = IndexOf(item);
        if (idx < 0)
            return false;
        RemoveAt(idx);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void RemoveAt(int idx)
    {
        var count = Count;
        if ((uint)idx >= (uint)count || count > Pool.Length)
            ThrowRemoveAt(idx, count);
        var pool = Pool;
        // A reference array drops its hold on the removed element; the vacated last slot keeps a
        // duplicate of an element that is still present.
        if (!typeof(T).IsValueType)
            pool[idx] = default!;
        var tail = count - idx - 1;
        if (tail > 0)
            Array.Copy(pool, idx + 1, pool, idx, tail);
        Count = count - 1;
    }

    public void RemoveRange(int start, int count)
    {
        if (start < 0 || start > Count)
            throw new ArgumentOutOfRangeException(null, string.Format("ERROR: {0}.RemoveRange() failed. start idx = {1}, count = {2}", ClassName, start, Count));
        if (count == 0 || start == Count)
            return;
        var used = Math.Min(Count, Pool.Length);
        if (start >= used)
            throw new IndexOutOfRangeException(string.Format("ERROR: {0}.RemoveRange() failed. start idx = {1}, capacity = {2}", ClassName, start, Pool.Length));
        if (count < 0 || start + count > Count)
            count = Count - start;
        count = Math.Min(count, used - start);
        if (!typeof(T).IsValueType)
            Array.Clear(Pool, start, count);
        var tail = used - start - count;
        if (tail > 0)
            Array.Copy(Pool, start + count, Pool, start, tail);
        Count -= count;
    }

    /// <summary>A reference array clears its used slots; a value array only resets the count.</summary>
    public void Clear()
    {
        if (!typeof(T).IsValueType)
            Array.Clear(Pool, 0, Math.Min(Count, Pool.Length));
        Count = 0;
    }

    public int IndexOf(T item) => IndexOf(item, 0, Count);

    public int IndexOf(T item, int start) => IndexOf(item, start, Count - start);

    /// <summary>By identity in a reference array, by value equality in a value array.</summary>
    public int IndexOf(T item, int start, int count) =>
        typeof(T).IsValueType ? ArrayAlgorithms.IndexOfValue(Pool, item, start, count) : ArrayAlgorithms.IndexOfReference(Pool, item, start, count);

    public int LastIndexOf(T item) => LastIndexOf(item, 0, Count);

    public int LastIndexOf(T item, int start) => LastIndexOf(item, start, Count - start);

    public int LastIndexOf(T item, int start, int count) =>
        typeof(T).IsValueType ? ArrayAlgorithms.LastIndexOfValue(Pool, item, start, count) : ArrayAlgorithms.LastIndexOfReference(Pool, item, start, count);

    public bool Contains(T item) => IndexOf(item) != -1;

    public void Reverse() => Reverse(0, Count);

    public void Reverse(int start, int count)
    {
        if (count > 1)
            Array.Reverse(Pool, start, count);
    }

    public void Sort(Comparison<T> comparison) => Sort(0, Count, comparison);

    /// <summary>An unstable sort of that range of the backing array.</summary>
    public void Sort(int start, int count, Comparison<T> comparison)
    {
        // The span sort takes the comparison as it is, so sorting allocates nothing.
        Pool.AsSpan(start, count).Sort(comparison);
    }

    public int BinarySearch<TKey>(TKey key, Func<T, TKey, int> comparison) => ArrayAlgorithms.BinarySearch(Pool, 0, Count, key, comparison);

    /// <summary>
    /// Halving search for a key of another type. The comparison is called as (element, key): 0 is a
    /// match, a positive result means the key lies after the element, a negative one before it.
    /// </summary>
    public int BinarySearch<TKey>(int start, int count, TKey key, Func<T, TKey, int> comparison) => ArrayAlgorithms.BinarySearch(Pool, start, count, key, comparison);

    /// <summary>The backing array itself, not a copy: its length is the capacity.</summary>
    public T[] ToArray() => Pool;

    /// <summary>A new array of exactly count elements copied from start.</summary>
    public T[] Trim(int start, int count)
    {
        if (Count < start + count)
            throw new InvalidOperationException("ERROR: " + ClassName + ".Trim() failed. count is = " + Count + ", s = " + start + ", c = " + count + ", max = " + (start + count));
        var trimmed = new T[count];
        Array.Copy(Pool, start, trimmed, 0, count);
        return trimmed;
    }

    public void CopyTo(int sourceIndex, T[] destination, int destinationIndex, int count)
    {
        if (destination.Length < destinationIndex + count)
            throw new ArgumentOutOfRangeException(null, string.Format("ERROR: {0}.CopyTo() failed. out of range(dst len = {1}, end idx = {2})", ClassName, destination.Length, destinationIndex + count));
        if (sourceIndex < 0 || count < 0 || sourceIndex + count > Pool.Length)
            throw new IndexOutOfRangeException(string.Format("ERROR: {0}.CopyTo() failed. out of range(src idx = {1}, capacity = {2})", ClassName, sourceIndex, Pool.Length));
        Array.Copy(Pool, sourceIndex, destination, destinationIndex, count);
    }

    /// <summary>Walks the used slots without allocating.</summary>
    public Enumerator GetEnumerator() => new(this);

    /// <summary>One growth step: to the larger of 32 and twice the count, unless the array is fixed.</summary>
    protected void AllocateMore()
    {
        if (Fix)
            throw new OverflowException(string.Format("ERROR: {0}.AllocateMore() failed. capacity = {1}, count = {2}", ClassName, Pool.Length, Count));
        Reserve(Math.Max(MinimumGrowth, 2 * Count));
    }

    /// <summary>The capacity a run of single adds would reach, taken at once; fails before any change on a fixed array.</summary>
    private void EnsureRoomFor(int added)
    {
        var needed = Count + added;
        if (needed <= Pool.Length)
            return;
        if (Fix)
            throw new OverflowException(string.Format("ERROR: {0}.AllocateMore() failed. capacity = {1}, count = {2}", ClassName, Pool.Length, Math.Max(Count, Pool.Length)));
        var capacity = Pool.Length;
        while (capacity < needed)
            capacity = Math.Max(MinimumGrowth, 2 * Math.Max(capacity, Count));
        Reserve(capacity);
    }

    private static void CheckSource(T[] items, int start, int count)
    {
        if (start < 0 || start + count > items.Length)
            throw new IndexOutOfRangeException(string.Format("ERROR: {0}.AddRange() failed. start idx = {1}, count = {2}, items = {3}", ClassName, start, count, items.Length));
    }

    [DoesNotReturn]
    private static void ThrowRemoveAt(int idx, int count) =>
        throw new ArgumentOutOfRangeException(null, string.Format("ERROR: {0}.RemoveAt() failed. idx = {1}, count = {2}", ClassName, idx, count));

    public struct Enumerator
    {
        private readonly FastArrayBase<T> array;
        private int index;

        internal Enumerator(FastArrayBase<T> array)
        {
            this.array = array;
            index = -1;
        }

        public readonly T Current => array.Pool[index];

        public bool MoveNext() => ++index < array.Count;
    }
}
