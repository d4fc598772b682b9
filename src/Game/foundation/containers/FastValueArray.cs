using System.Runtime.CompilerServices;

namespace Vantor.Foundation;

/// <summary>
/// A list of values with an explicit <see cref="FastArrayBase{T}.Count"/> over a larger backing array.
/// To save work on value data it never clears slots, and a read checks only the capacity.
/// </summary>
public class FastValueArray<T> : FastArrayBase<T>, ICloneable where T : struct
{
    public FastValueArray(int capacity)
        : base(capacity)
    {
    }

    public FastValueArray(int capacity, int count)
        : base(capacity)
    {
        Resize(count);
    }

    public FastValueArray(int capacity, T[]? items)
        : base(capacity)
    {
        if (items != null)
            AddRange(items, 0, items.Length);
    }

    /// <summary>Slot idx of the backing array: only the capacity is checked, so a slot past the count reads stale data.</summary>
    public T this[int idx]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Pool[idx];
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => Pool[idx] = value;
    }

    /// <summary>A new growable array of the source's capacity holding its elements.</summary>
    public static FastValueArray<T> Copy(FastArrayBase<T> source)
    {
        var copy = new FastValueArray<T>(source.Capacity);
        copy.AddRange(source.Pool, 0, Math.Min(source.Count, source.Capacity));
        return copy;
    }

    public FastValueArray<T> Clone() => Copy(this);

    object ICloneable.Clone() => Clone();
}
