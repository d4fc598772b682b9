using Vantor.Foundation;
using Debug = Vantor.Foundation.Debug;

namespace Qorv.Threading;

/// <summary>
/// The library's two worker threads. Nothing gives them work today, so they start with the first task
/// after <see cref="Initialize"/> rather than at it: the library is rebuilt at every in-game scene change,
/// and starting and joining idle threads was most of that.
/// </summary>
public sealed class QorvThreadPool : Singleton<QorvThreadPool>
{
    private const int WaitMilliseconds = 200;

    private readonly int maxThreadCount = 2;
    private readonly List<InnerThread> threads = [];
    private readonly Lock threadsLock = new();
    private bool up;
    private volatile bool reqExit;
    private readonly AutoResetEvent taskEvent = new(false);
    private readonly InterlockedQueue<ConcurrentTask> taskQueue = new();

    /// <summary>Worker threads now started.</summary>
    public int ThreadCount
    {
        get
        {
            lock (threadsLock)
                return threads.Count;
        }
    }

    public void Initialize()
    {
        lock (threadsLock)
        {
            if (up)
                return;
            up = true;
            reqExit = false;
            if (taskQueue.IsEmpty)
                return;
            StartThreads();
        }
        taskEvent.Set();
    }

    public void Cleanup()
    {
        InnerThread[] started;
        lock (threadsLock)
        {
            up = false;
            reqExit = true;
            started = [.. threads];
            threads.Clear();
        }
        foreach (var inner in started)
        {
            // Wake the workers instead of letting each finish its 200 ms wait.
            while (!inner.thread.Join(1))
                taskEvent.Set();
        }
        while (taskQueue.TryDequeue(out _))
            Kvw.Engine.BackgroundWork.End();
    }

    public void AddTask(ConcurrentTask task)
    {
        Kvw.Engine.BackgroundWork.Begin();
        taskQueue.Enqueue(task);
        lock (threadsLock)
        {
            if (up && threads.Count == 0)
                StartThreads();
        }
        taskEvent.Set();
    }

    private void StartThreads()
    {
        for (int i = 0; i < maxThreadCount; i++)
        {
            var inner = new InnerThread(new Thread(Worker) { IsBackground = true, Name = "QorvWorker" + i }, i);
            threads.Add(inner);
            inner.thread.Start(inner);
        }
    }

    private void Worker(object? state)
    {
        while (!reqExit)
        {
            if (!taskEvent.WaitOne(WaitMilliseconds) || reqExit)
                continue;
            if (!taskQueue.TryDequeue(out var task))
                continue;
            try
            {
                task.Task();
                task.OnCompleted?.Invoke();
            }
            catch (Exception e)
            {
                Debug.LogWarning("QorvThreadPool: " + e.Message);
            }
            task.Completed = true;
            Kvw.Engine.BackgroundWork.End();
            taskEvent.Set();
        }
    }

    private sealed class InnerThread(Thread thread, int debugThreadIdx)
    {
        public readonly Thread thread = thread;
        public readonly int debugThreadIdx = debugThreadIdx;
    }
}
