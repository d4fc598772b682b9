namespace Kvw.Engine.Tests.Frame;

/// <summary>A wall clock that moves only when a test moves it.</summary>
internal sealed class HandMovedWall : TimeProvider
{
    private long ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => ticks;

    public double Seconds => (double)ticks / TimeSpan.TicksPerSecond;

    public void Advance(double seconds) => ticks += (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
}
