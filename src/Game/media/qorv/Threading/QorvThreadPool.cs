using Vantor.Foundation;
using Debug = Vantor.Foundation.Debug;

namespace Qorv.Threading;

/// <summary>The library's two worker threads. Nothing gives them work today; they wake and sleep.</summary>
public sealed class QorvThreadPool : Singleton<QorvThreadPool>
{
    private const int WaitMilliseconds = 200;

    private readonly int maxThreadCount = 2;
    private readonly List<InnerThread> threads = [];
    private volatile bool reqExit;
    private readonly AutoResetEvent taskEvent = new(false);
    private readonly InterlockedQueue<ConcurrentTask> taskQueue = new();

    public int ThreadCount => threads.Count;

    public void Initialize()
    {
        if (threads.Count > 0)
            return;
        reqExit = false;
        for (int i = 0; i < maxThreadCount; i++)
        {
            var inner = new InnerThread(new Thread(Worker) { IsBackground = true, Name = "QorvWorker" + i }, i);
            threads.Add(inner);
            inner.thread.Start(inner);
        }
    }

    public void Cleanup()
    {
        reqExit = true;
        foreach (var inner in threads)
        {
            // Wake the workers instead of letting each finish its 200 ms wait.
            while (!inner.thread.Join(1))
                taskEvent.Set();
        }
        threads.Clear();
        while (taskQueue.TryDequeue(out _))
            Kvw.Engine.BackgroundWork.End();
    }

    public void AddTask(ConcurrentTask task)
    {
        Kvw.Engine.BackgroundWork.Begin();
        taskQueue.Enqueue(task);
        taskEvent.Set();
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
