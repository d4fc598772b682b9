using Kvw.Engine;

/// <summary>The empty behaviour on which the patch engine's tasks run.</summary>
public sealed class PatchTaskComponent : Behaviour
{
}
