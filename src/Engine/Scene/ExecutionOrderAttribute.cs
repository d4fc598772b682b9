namespace Kvw.Engine;

/// <summary>
/// Where a behaviour type runs within each frame phase: lower first, equal orders by creation.
/// Unmarked behaviours have order 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
