namespace Kvw.Engine;

/// <summary>Work that completes later; the main thread polls <see cref="IsDone"/>.</summary>
public abstract class AsyncOperation
{
    private volatile bool isDone;

    public bool IsDone
    {
        get => isDone;
        protected set => isDone = value;
    }

    public float Progress => IsDone ? 1f : 0f;
}
