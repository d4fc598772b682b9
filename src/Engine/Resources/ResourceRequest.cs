namespace Kvw.Engine;

/// <summary>An asynchronous built-in resource load.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    private EngineObject? asset;

    /// <summary>The loaded resource, or null when there was none; valid once <see cref="AsyncOperation.IsDone"/>.</summary>
    public EngineObject? Asset => IsDone ? asset : null;

    internal void Complete(EngineObject? loaded)
    {
        asset = loaded;
        IsDone = true;
    }
}
