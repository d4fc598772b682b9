namespace Qorv.Threading;

/// <summary>One unit of work for the library's worker pool.</summary>
public sealed class ConcurrentTask
{
    private volatile bool completed;

    public ConcurrentTask(Action task, Action? onCompleted = null)
    {
        Task = task;
        OnCompleted = onCompleted;
    }

    public Action Task { get; }

    public Action? OnCompleted { get; }

    public bool Completed
    {
        get => completed;
        internal set => completed = value;
    }

    public void Join()
    {
        while (!completed)
            Thread.Sleep(10);
    }
}
