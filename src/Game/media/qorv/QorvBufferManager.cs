using Qorv.Native;
using Debug = Vantor.Foundation.Debug;

namespace Qorv;

/// <summary>
/// The fixed pool of OpenAL buffers. A returned buffer is never handed out again: its OpenAL
/// buffer is deleted and a freshly generated one takes its place at the back of the queue.
/// </summary>
public sealed unsafe class QorvBufferManager : IQorvPooler<QorvBuffer>, IDisposable
{
    private readonly Lock lockObj = new();
    private readonly int maxBufferCount;
    private HashSet<uint>? buffers;
    private readonly Queue<QorvBuffer> usableBuffers;
    private bool disposed;

    // Fault injection for tests: when it answers true for a generation (0-based, releases
    // included), OpenAL is asked for a negative count and reports its own error.
    private readonly Func<int, bool>? generationFault;
    private int generations;

    public QorvBufferManager(int bufferCount)
        : this(bufferCount, null)
    {
    }

    internal QorvBufferManager(int bufferCount, Func<int, bool>? generationFault)
    {
        this.generationFault = generationFault;
        var names = new List<uint>(bufferCount);
        for (int i = 0; i < bufferCount; i++)
        {
            if (!Generate(out uint name))
                break;
            names.Add(name);
        }
        maxBufferCount = names.Count;
        Debug.Log("Max. available buffer count: " + maxBufferCount);
        buffers = new HashSet<uint>(names);
        usableBuffers = new Queue<QorvBuffer>(maxBufferCount);
        foreach (uint name in names)
            usableBuffers.Enqueue(new QorvBuffer(this, name));
    }

    public int MaxBufferCount => maxBufferCount;

    public int FreeCount
    {
        get
        {
            lock (lockObj)
                return usableBuffers.Count;
        }
    }

    /// <summary>OpenAL buffer names the pool owns now, handed-out ones included.</summary>
    public int OwnedCount
    {
        get
        {
            lock (lockObj)
                return buffers?.Count ?? 0;
        }
    }

    public QorvBuffer AllocBuffer()
    {
        lock (lockObj)
        {
            if (usableBuffers.TryDequeue(out var buffer))
                return buffer;
        }
        throw new QorvException("BufferList is full");
    }

    public void ReleaseObject(QorvBuffer buffer)
    {
        uint name = buffer.BufferId;
        if (name == 0)
            return;
        lock (lockObj)
        {
            if (buffers == null)
                return;
            AL.alDeleteBuffers(1, &name);
            QorvUtil.CheckedSafeCall("alDeleteBuffers");
            if (buffers.Remove(name))
            {
                if (Generate(out uint fresh))
                {
                    buffers.Add(fresh);
                    if (fresh != 0)
                        usableBuffers.Enqueue(new QorvBuffer(this, fresh));
                }
            }
            else
            {
                Debug.LogWarning("Buffer list error. Disabling buffer count");
            }
        }
    }

    // No finalizer: deleting these names later, in whatever context is current then, could
    // delete another pool's buffers. Qorv.Cleanup disposes the pool.
    public void Dispose() => Release();

    private bool Generate(out uint name)
    {
        uint n = 0;
        int count = generationFault != null && generationFault(generations) ? -1 : 1;
        generations++;
        AL.alGenBuffers(count, &n);
        name = n;
        return QorvUtil.CheckedSafeCall("alGenBuffers");
    }

    private void Release()
    {
        if (disposed)
            return;
        disposed = true;
        lock (lockObj)
        {
            if (buffers == null)
                return;
            var names = new uint[buffers.Count];
            buffers.CopyTo(names);
            fixed (uint* p = names)
                AL.alDeleteBuffers(names.Length, p);
            QorvUtil.CheckedSafeCall("alDeleteBuffers");
            buffers.Clear();
            buffers = null;
        }
    }
}
