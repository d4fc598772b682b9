namespace Kvw.Game.Tests.uikit;

/// <summary>The real screen size and the position fields are process-wide: their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VirtualScreenCollection
{
    public const string Name = "Virtual screen";
}
