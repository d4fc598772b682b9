using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Vantor.Foundation;

/// <summary>
/// A list of references with an explicit <see cref="FastArrayBase{T}.Count"/> over a larger backing
/// array. Removed elements are released (their slots cleared); reads are checked against the count.
/// </summary>
public class FastArray<T> : FastArrayBase<T>, ICloneable where T : class
{
    public FastArray(int capacity)
        : base(capacity)
    {
    }

    public FastArray(int capacity, int count)
        : base(capacity)
    {
        Resize(count);
    }

    public FastArray(int capacity, T[]? items)
        : base(capacity)
    {
        if (items != null)
            AddRange(items, 0, items.Length);
    }

    /// <summary>Element idx; an index outside 0 to Count - 1 fails. A write tests the capacity only.</summary>
    public T this[int idx]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)idx >= (uint)Count)
                ThrowIndexer(idx, Count);
            return Pool[idx];
        }
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => Pool[idx] = value;
    }

    /// <summary>Drops the backing array for a new one of exactly that capacity, with no elements.</summary>
    public void Purge(int capacity)
    {
        if (capacity <= 0)
            throw new InvalidOperationException("ERROR: FastArray.Purge() failed. capacity is = " + capacity);
        Pool = new T[capacity];
        Count = 0;
    }

    /// <summary>Drops the backing array for a new one of exactly that capacity, then resizes to count.</summary>
    public void Purge(int capacity, int count)
    {
        if (capacity <= 0)
            throw new InvalidOperationException("ERROR: FastArray.Purge() failed. capacity is = " + capacity);
        Pool = new T[capacity];
        Count = 0;
        Resize(count);
    }

    /// <summary>A new growable array of the source's capacity holding its elements.</summary>
    public static FastArray<T> Copy(FastArrayBase<T> source)
    {
        var copy = new FastArray<T>(source.Capacity);
        copy.AddRange(source.Pool, 0, Math.Min(source.Count, source.Capacity));
        return copy;
    }

    public FastArray<T> Clone() => Copy(this);

    object ICloneable.Clone() => Clone();

    [DoesNotReturn]
    private static void ThrowIndexer(int idx, int count) =>
        throw new ArgumentOutOfRangeException(null, string.Format("ERROR: FastArray[idx] failed. idx = {0}, count = {1}", idx, count));
}
