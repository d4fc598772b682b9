using Kvw.Game.Tests.media.qorv;

namespace Kvw.Game.Tests.rhythm.score;

/// <summary>
/// The score clocks' start is one process-wide value that every reset moves; classes that reset it and
/// read intervals join this collection so that no other class resets it under them. It is the sound
/// library's collection: a score that plays on the loopback device needs both to itself.
/// </summary>
public static class ScoreTimerCollection
{
    public const string Name = QorvCollection.Name;
}
