namespace Vantor.Foundation;

/// <summary>A linked list of values over recycled nodes; each insertion sets the node's value.</summary>
public class CachedList<T> : CachedPool<T>, ICloneable
{
    // One allocator per element type, shared by every list of it.
    private static Func<CachedPool<T>, T>? defaultAllocator;

    public CachedList()
        : base(DefaultAllocator)
    {
    }

    public CachedList(int capacity)
        : base(capacity, DefaultAllocator)
    {
    }

    private static Func<CachedPool<T>, T> DefaultAllocator => defaultAllocator ??= static _ => default!;

    public LinkedListNode<T> AddFirst(T value)
    {
        var node = AllocFirst();
        node.Value = value;
        return node;
    }

    public LinkedListNode<T> AddLast(T value)
    {
        var node = AllocLast();
        node.Value = value;
        return node;
    }

    public LinkedListNode<T> AddAfter(LinkedListNode<T> node, T value)
    {
        var added = AllocAfter(node);
        added.Value = value;
        return added;
    }

    public LinkedListNode<T> AddBefore(LinkedListNode<T> node, T value)
    {
        var added = AllocBefore(node);
        added.Value = value;
        return added;
    }

    /// <summary>A new list with the source's free-node count reserved, holding its values in order.</summary>
    public static CachedList<T> Copy(CachedList<T> source)
    {
        var copy = new CachedList<T>(source.Capacity);
        for (var node = source.First; node != null; node = node.Next)
            copy.AddLast(node.Value);
        return copy;
    }

    public CachedList<T> Clone() => Copy(this);

    object ICloneable.Clone() => Clone();

    public void CopyTo(T[] array, int index)
    {
        if (array.Length < index + Count)
            throw new ArgumentOutOfRangeException(null, string.Format("ERROR: CachedPool.CopyTo() failed. out of range(dst len = {0}, end idx = {1})", array.Length, index + Count));
        for (var node = First; node != null; node = node.Next)
            array[index++] = node.Value;
    }
}
