namespace Kvw.Engine;

/// <summary>A part attached to one <see cref="SceneObject"/>; it lives and dies with it.</summary>
public abstract class Component : EngineObject
{
    private static long nextSequence;

    private SceneObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => owner ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform Transform => Owner.Transform;

    /// <summary>The owner's transform, or none before the component is attached.</summary>
    internal Transform? TransformOrNull => owner?.Transform;

    /// <summary>Whether this is a widget: panels ask it of every component they pass, and a flag answers quicker than a type test.</summary>
    internal bool IsWidget { get; private protected init; }

    /// <summary>The owner's name: components have no name of their own.</summary>
    public override string Name
    {
        get => owner?.Name ?? string.Empty;
        set => Owner.Name = value;
    }

    /// <summary>Creation order, the tie-breaker between equal execution orders.</summary>
    internal long Sequence { get; private set; }

    internal bool Awoken { get; set; }

    internal SceneWorld World => Owner.World;

    /// <summary>Draws the objects below its own on its own (a widget panel), so changes there stop at it.</summary>
    internal virtual bool DrawsItsTree => false;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Owner.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? argument = null) => Owner.SendMessage(methodName, argument);

    public void BroadcastMessage(string methodName, object? argument = null) => Owner.BroadcastMessage(methodName, argument);

    public void SendMessage<T>(string methodName, T argument)
        where T : struct => Owner.SendMessage(methodName, argument);

    public void BroadcastMessage<T>(string methodName, T argument)
        where T : struct => Owner.BroadcastMessage(methodName, argument);

    internal void Attach(SceneObject to)
    {
        owner = to;
        Sequence = Interlocked.Increment(ref nextSequence);
    }

    /// <summary>The owner became active in the hierarchy.</summary>
    internal virtual void Activate() => Awoken = true;

    /// <summary>The owner stopped being active in the hierarchy.</summary>
    internal virtual void Deactivate()
    {
    }

    /// <summary>Runs the destroy hooks; the caller detaches and marks.</summary>
    internal virtual void TearDown() => MarkDestroyed();

    private protected override void DestroyCore()
    {
        TearDown();
        owner?.RemoveComponent(this);
    }
}
