namespace Kvw.Game.Tests.rhythm.score;

/// <summary>
/// The score clocks' start is one process-wide value that every reset moves; classes that reset it and
/// read intervals join this collection so that no other class resets it under them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScoreTimerCollection
{
    public const string Name = "ScoreTimer";
}
