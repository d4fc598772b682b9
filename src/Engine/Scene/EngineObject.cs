namespace Kvw.Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, resources): a name and an
/// identity that is never reused. Log entries may name one as their context.
/// A destroyed object compares equal to null, so "is it still there" reads as a null test.
/// </summary>
public abstract class EngineObject
{
    private static long nextId;
    private bool destroyed;
    private bool destroyQueued;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextId);
    }

    public long InstanceId { get; }

    public virtual string Name { get; set; } = string.Empty;

    /// <summary>True once the object has been destroyed; it then reads as none.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Destroyed, or to be destroyed at the end of the current frame.</summary>
    public bool IsDestroyQueued => destroyed || destroyQueued;

    /// <summary>Whether a reference points at an object that exists and is not destroyed.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && !obj.destroyed;

    /// <summary>Destroys the object at the end of the current frame (at once when no frame runs it).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.destroyed || obj.destroyQueued)
            return;
        obj.CheckDestroyable();
        obj.destroyQueued = true;
        SceneWorld.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now; it reads as none when this returns.</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.destroyed)
            return;
        obj.CheckDestroyable();
        obj.RunDestroy();
    }

    internal void RunDestroy()
    {
        if (destroyed)
            return;
        DestroyCore();
    }

    /// <summary>Marks the object destroyed; subclasses run their own tear-down first.</summary>
    private protected virtual void DestroyCore() => MarkDestroyed();

    private protected void MarkDestroyed() => destroyed = true;

    private protected virtual void CheckDestroyable()
    {
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNone = a is null || a.destroyed;
        var bNone = b is null || b.destroyed;
        if (aNone || bNone)
            return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj) || (obj is null && destroyed);

    public override int GetHashCode() => InstanceId.GetHashCode();

    public override string ToString() => Name + " (" + GetType().Name + ")";
}
