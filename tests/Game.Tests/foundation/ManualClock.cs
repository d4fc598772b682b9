namespace Kvw.Game.Tests.foundation;

/// <summary>A wall clock that moves only when a test moves it.</summary>
public sealed class ManualClock(DateTime startUtc) : TimeProvider
{
    private DateTimeOffset now = new(DateTime.SpecifyKind(startUtc, DateTimeKind.Utc));

    public ManualClock()
        : this(new DateTime(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc))
    {
    }

    public DateTime UtcNow => now.UtcDateTime;

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(double seconds) => now = now.AddSeconds(seconds);
}
