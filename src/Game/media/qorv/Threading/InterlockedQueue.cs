namespace Qorv.Threading;

/// <summary>A first-in first-out queue whose every operation runs whole under its lock.</summary>
public sealed class InterlockedQueue<T>
{
    private readonly Lock lockObj = new();
    private readonly Queue<T> queue;

    public InterlockedQueue() => queue = new Queue<T>();

    public InterlockedQueue(IEnumerable<T> collection) => queue = new Queue<T>(collection);

    public InterlockedQueue(int capacity) => queue = new Queue<T>(capacity);

    public int Count
    {
        get
        {
            lock (lockObj)
                return queue.Count;
        }
    }

    public bool IsEmpty => Count == 0;

    public void Enqueue(T item)
    {
        lock (lockObj)
            queue.Enqueue(item);
    }

    public bool TryDequeue(out T item)
    {
        lock (lockObj)
            return queue.TryDequeue(out item!);
    }

    public bool TryPeek(out T item)
    {
        lock (lockObj)
            return queue.TryPeek(out item!);
    }

    public List<T> FlushToList()
    {
        var list = new List<T>();
        FlushToList(list);
        return list;
    }

    public void FlushToList(List<T> list)
    {
        lock (lockObj)
        {
            while (queue.TryDequeue(out var item))
                list.Add(item);
        }
    }

    public void Clear()
    {
        lock (lockObj)
            queue.Clear();
    }
}
