namespace Kvw.Engine;

/// <summary>
/// A shape ray casts can hit, on its object's layer, while it is enabled and its object active.
/// A trigger only reports contact in a game with bodies; ray casts hit it unless told not to.
/// </summary>
public abstract class Collider : Behaviour
{
    internal int SceneIndex { get; set; } = -1;

    public bool IsTrigger { get; set; }

    /// <summary>
    /// The distance along the ray at which it enters the shape, or a negative number when it misses;
    /// it may also answer a miss for an entry beyond the distance given.
    /// </summary>
    internal abstract float Intersect(in Ray ray, ref ParentSpace space, float maxDistance);

    protected internal override void OnEnabled() => PhysicsScene.For(World).Add(this);

    protected internal override void OnDisabled() => PhysicsScene.For(World).Remove(this);
}
