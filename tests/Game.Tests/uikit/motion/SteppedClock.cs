namespace Kvw.Game.Tests.uikit.motion;

/// <summary>A wall clock whose timestamp a test sets, forward or back.</summary>
internal sealed class SteppedClock : TimeProvider
{
    private long ticks = 1_000_000_000;

    public override long TimestampFrequency => 1_000_000_000;

    public override long GetTimestamp() => ticks;

    public void Move(double seconds) => ticks += (long)Math.Round(seconds * 1e9);
}
