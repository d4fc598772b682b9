using System.Collections;

namespace Kvw.Uikit;

/// <summary>
/// The toolkit's growable array. <see cref="buffer"/> and <see cref="size"/> are open to callers:
/// clearing keeps the buffer and its contents, and <see cref="ToArray"/> hands out the buffer itself,
/// so a stream refilled every frame stops allocating once it reached its peak size.
/// </summary>
public class Lumo2BetterList<T> : IEnumerable<T>
{
    public T[]? buffer;
    public int size;

    public Lumo2BetterList()
    {
    }

    public Lumo2BetterList(int capacity)
    {
        Reserve(capacity);
    }

    /// <summary>Slot i of the buffer, checked against the buffer's length only, never against <see cref="size"/>.</summary>
    public T this[int i]
    {
        get => buffer![i];
        set => buffer![i] = value;
    }

    public int Capacity => buffer?.Length ?? 0;

    public void AllocateMore()
    {
        var newList = buffer != null ? new T[Math.Max(buffer.Length << 1, 32)] : new T[32];
        if (buffer != null && size > 0)
            Array.Copy(buffer, newList, size);
        buffer = newList;
    }

    public void Reserve(int capacity)
    {
        if (capacity < 1 || (buffer != null && buffer.Length >= capacity))
            return;
        var newList = new T[capacity];
        if (buffer != null && size > 0)
            Array.Copy(buffer, newList, size);
        buffer = newList;
    }

    public void Add(T item)
    {
        if (buffer == null || size == buffer.Length)
            AllocateMore();
        buffer![size++] = item;
    }

    public void Insert(int index, T item)
    {
        if (buffer == null || size == buffer.Length)
            AllocateMore();
        if (index >= size)
        {
            Add(item);
            return;
        }
        var b = buffer!;
        if (index < 0)
            throw new ArgumentOutOfRangeException(nameof(index), index, "The index lies before the list.");
        for (var i = size; i > index; i--)
            b[i] = b[i - 1];
        b[index] = item;
        size++;
    }

    public bool Contains(T item)
    {
        if (buffer == null || size < 1)
            return false;
        var cmp = EqualityComparer<T>.Default;
        for (var i = 0; i < size; i++)
        {
            if (cmp.Equals(buffer[i], item))
                return true;
        }
        return false;
    }

    public bool Remove(T item)
    {
        if (buffer == null)
            return false;
        var cmp = EqualityComparer<T>.Default;
        for (var i = 0; i < size; i++)
        {
            if (!cmp.Equals(buffer[i], item))
                continue;
            RemoveSlot(i);
            return true;
        }
        return false;
    }

    public void RemoveAt(int index)
    {
        if (buffer == null || index >= size)
            return;
        if (index < 0)
            throw new ArgumentOutOfRangeException(nameof(index), index, "The index lies before the list.");
        RemoveSlot(index);
    }

    public void Clear() => size = 0;

    public void ClearAndFillDefault()
    {
        if (buffer != null && size > 0)
            Array.Clear(buffer, 0, size);
        size = 0;
    }

    public void Release()
    {
        size = 0;
        buffer = null;
    }

    /// <summary>The buffer itself (as long as the capacity), or null without one.</summary>
    public T[]? ToArray() => buffer;

    /// <summary>Stable in-place bubble sort of the first <see cref="size"/> elements.</summary>
    public void Sort(Comparison<T> comparer)
    {
        if (buffer == null)
            return;
        var changed = true;
        while (changed)
        {
            changed = false;
            for (var i = 1; i < size; i++)
            {
                if (comparer(buffer[i - 1], buffer[i]) > 0)
                {
                    (buffer[i], buffer[i - 1]) = (buffer[i - 1], buffer[i]);
                    changed = true;
                }
            }
        }
    }

    /// <summary>Reads size and buffer afresh at each step: additions during the walk are reached.</summary>
    public IEnumerator<T> GetEnumerator()
    {
        if (buffer == null)
            yield break;
        for (var i = 0; i < size; i++)
            yield return buffer[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // The old last slot keeps its copy: only the removed slot is reset before the shift.
    private void RemoveSlot(int index)
    {
        var b = buffer!;
        size--;
        b[index] = default!;
        for (var j = index; j < size; j++)
            b[j] = b[j + 1];
    }
}
