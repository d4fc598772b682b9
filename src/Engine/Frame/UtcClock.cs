namespace Kvw.Engine;

/// <summary>
/// The device's UTC clock as the game reads it: the current world's <see cref="FrameClock.UtcNow"/>, so on the
/// simulated clock dates move with the frames.
/// </summary>
public sealed class UtcClock : TimeProvider
{
    private UtcClock()
    {
    }

    public static UtcClock Instance { get; } = new();

    public override DateTimeOffset GetUtcNow() => SceneWorld.Current.Clock.UtcNow;
}
