namespace Kvw.Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, resources): a name and an
/// identity that is never reused. Log entries may name one as their context.
/// </summary>
public abstract class EngineObject
{
    private static long nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextId);
    }

    public long InstanceId { get; }

    public virtual string Name { get; set; } = string.Empty;

    public override string ToString() => Name + " (" + GetType().Name + ")";
}
