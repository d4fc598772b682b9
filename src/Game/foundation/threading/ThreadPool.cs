using Debug = Vantor.Foundation.Debug;

namespace Vantor.Foundation.Threading;

/// <summary>
/// A fixed pool of two worker threads that run queued actions. One signal releases one waiting worker;
/// every finished task signals again, so a backlog is drained by both. A task runs in the execution flow
/// that queued it, as with the runtime's own pool, so what it logs is heard where it was asked for.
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
    private readonly ManualResetEventSlim exitAsked = new(false);

    /// <summary>Tasks waiting for a worker.</summary>
    public int Count => taskQueue.Count;

    /// <summary>Set by <see cref="Cleanup"/> before it waits for the workers.</summary>
    internal bool ExitRequested => reqExit;

    /// <summary>Waits until <see cref="Cleanup"/> has asked the workers to exit; false when the limit passed first.</summary>
    internal bool WaitExitRequested(TimeSpan limit) => exitAsked.Wait(limit);

    public void Initialize()
    {
        reqExit = false;
        exitAsked.Reset();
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
        task.flow = ExecutionContext.Capture();
        Kvw.Engine.BackgroundWork.Begin();
        taskQueue.Enqueue(task);
        taskEvent.Release();
    }

    /// <summary>Stops the workers and drops every task still queued; dropped tasks never complete.</summary>
    public void Cleanup()
    {
        reqExit = true;
        exitAsked.Set();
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
                task.worker = record;
                if (task.flow is { } flow)
                    ExecutionContext.Run(flow, RunInFlow, task);
                else
                    Run(task);
                task.flow = null;
                task.MarkCompleted();
                Kvw.Engine.BackgroundWork.End();
                taskEvent.Release();
                if (task.failed)
                    return;
            }
        }
        while (!reqExit);
    }

    private static readonly ContextCallback RunInFlow = state => Run((ConcurrentTask)state!);

    private static void Run(ConcurrentTask task)
    {
        try
        {
            task.Task?.Invoke();
            task.OnCompleted?.Invoke();
        }
        catch (Exception e)
        {
            // A failed task ends its worker. An exception leaving a thread would end the process, so it
            // is logged here instead, in the task's flow; the event is still passed on so that the other
            // worker picks up what is queued.
            // Logged before the task reads as completed, so whoever joins it finds the report.
            task.failed = true;
            Debug.LogError("ThreadPool: worker " + task.worker!.debugThreadIdx + " stopped by a failed task");
            Debug.LogException(e);
        }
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
        private readonly object gate = new();
        internal ExecutionContext? flow;
        internal InnerThread? worker;
        internal bool failed;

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

        /// <summary>Waits until the task is completed, woken by its worker; false when the limit passed first.</summary>
        public bool Join(TimeSpan limit)
        {
            lock (gate)
                return completed || Monitor.Wait(gate, limit) || completed;
        }

        internal void MarkCompleted()
        {
            lock (gate)
            {
                completed = true;
                Monitor.PulseAll(gate);
            }
        }
    }
}
