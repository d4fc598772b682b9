using Debug = Vantor.Foundation.Debug;

namespace Vantor.Foundation.Threading;

/// <summary>
/// A fixed pool of two worker threads that run queued actions. One signal releases one waiting worker;
/// every finished task signals again, so a backlog is drained by both.
/// </summary>
public class ThreadPool : Singleton<ThreadPool>
{
    // How long a waiting worker sleeps before it looks at the exit request again.
    private const int WaitMilliseconds = 200;

    private readonly int maxThreadCount = 2;
    private readonly List<InnerThread> threads = [];
    // Counted, not auto-reset: two tasks added before either worker wakes must wake both, or the
    // second task waits behind the first while a worker idles.
    private readonly SemaphoreSlim taskEvent = new(0);
    private readonly InterlockedQueue<ConcurrentTask> taskQueue = new();
    private volatile bool reqExit;

    /// <summary>Tasks waiting for a worker.</summary>
    public int Count => taskQueue.Count;

    /// <summary>Set by <see cref="Cleanup"/> before it waits for the workers.</summary>
    internal bool ExitRequested => reqExit;

    public void Initialize()
    {
        reqExit = false;
        for (var i = 0; i < maxThreadCount; i++)
        {
            var record = new InnerThread(i);
            threads.Add(record);
            record.thread = new Thread(Worker)
            {
                IsBackground = true,
                Name = "ThreadPool worker " + i,
            };
            record.thread.Start(record);
        }
    }

    /// <summary>Queues a task and wakes one worker; callable from any thread.</summary>
    public void AddTask(ConcurrentTask task)
    {
        Kvw.Engine.BackgroundWork.Begin();
        taskQueue.Enqueue(task);
        taskEvent.Release();
    }

    /// <summary>Stops the workers and drops every task still queued; dropped tasks never complete.</summary>
    public void Cleanup()
    {
        reqExit = true;
        for (var i = 0; i < maxThreadCount && i < threads.Count; i++)
            threads[i].thread?.Join();
        threads.Clear();
        while (taskQueue.TryDequeue(out _))
            Kvw.Engine.BackgroundWork.End();
    }

    private void Worker(object? argument)
    {
        var record = (InnerThread)argument!;
        if (reqExit)
            return;
        do
        {
            if (taskEvent.Wait(WaitMilliseconds) && taskQueue.TryDequeue(out var task) && task != null)
            {
                try
                {
                    task.Task?.Invoke();
                    task.OnCompleted?.Invoke();
                }
                catch (Exception e)
                {
                    // A failed task ends this worker. An exception leaving a thread would end the
                    // process, so it is logged here instead; the event is passed on so that the other
                    // worker picks up what is still queued.
                    // Logged before the task reads as completed, so whoever joins it finds the report.
                    Debug.LogError("ThreadPool: worker " + record.debugThreadIdx + " stopped by a failed task");
                    Debug.LogException(e);
                    task.MarkCompleted();
                    Kvw.Engine.BackgroundWork.End();
                    taskEvent.Release();
                    return;
                }
                task.MarkCompleted();
                Kvw.Engine.BackgroundWork.End();
                taskEvent.Release();
            }
        }
        while (!reqExit);
    }

    public class InnerThread(int debugThreadIdx)
    {
        public Thread? thread;
        public readonly int debugThreadIdx = debugThreadIdx;
    }

    /// <summary>One action for a worker, with an optional completion action run after it on the same worker.</summary>
    public class ConcurrentTask
    {
        private volatile bool completed;

        public ConcurrentTask(Action task, Action? onCompleted = null)
        {
            Task = task;
            OnCompleted = onCompleted;
        }

        public Action Task { get; }

        public Action? OnCompleted { get; }

        /// <summary>Set by the worker once the task has finished, failed or not.</summary>
        public bool Completed => completed;

        /// <summary>Waits until the task is completed, checking every 10 ms. Never ends for a task that was dropped.</summary>
        public void Join()
        {
            while (!completed)
                Thread.Sleep(10);
        }

        internal void MarkCompleted() => completed = true;
    }
}
