namespace Vantor.Foundation.Threading;

/// <summary>A first-in first-out queue whose every operation holds one lock, so any thread may add and take.</summary>
public class InterlockedQueue<T>
{
    private readonly object lockObj = new();
    private readonly Queue<T> queue;

    public InterlockedQueue()
    {
        queue = new Queue<T>();
    }

    public InterlockedQueue(IEnumerable<T> collection)
    {
        queue = new Queue<T>(collection);
    }

    public InterlockedQueue(int capacity)
    {
        queue = new Queue<T>(capacity);
    }

    public int Count
    {
        get
        {
            lock (lockObj)
                return queue.Count;
        }
    }

    public bool IsEmpty => Count == 0;

    public void Enqueue(T elem)
    {
        lock (lockObj)
            queue.Enqueue(elem);
    }

    public bool TryDequeue(out T? result)
    {
        lock (lockObj)
            return queue.TryDequeue(out result);
    }

    public bool TryPeek(out T? result)
    {
        lock (lockObj)
            return queue.TryPeek(out result);
    }

    /// <summary>Takes every element, head first, into a new list.</summary>
    public List<T> FlushToList()
    {
        lock (lockObj)
        {
            var list = new List<T>(queue.Count);
            while (queue.TryDequeue(out var elem))
                list.Add(elem);
            return list;
        }
    }

    /// <summary>Takes every element, head first, appending to the given list.</summary>
    public void FlushToList(List<T> outList)
    {
        lock (lockObj)
        {
            while (queue.TryDequeue(out var elem))
                outList.Add(elem);
        }
    }

    public void Clear()
    {
        lock (lockObj)
            queue.Clear();
    }
}
