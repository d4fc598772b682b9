namespace Kvw.Engine;

/// <summary>
/// The clock of one world. Simulated: every frame advances by a fixed step, so runs are
/// deterministic. Real: frames advance by the wall clock.
/// </summary>
public sealed class FrameClock
{
    // Keeps one long stall (a debugger, a slow load) from turning into a huge game step.
    private const double MaxScaledStep = 1.0 / 3.0;

    private TimeProvider wall = TimeProvider.System;
    private long wallStart = TimeProvider.System.GetTimestamp();
    // Wall seconds counted before the current wall source took over.
    private double wallBefore;
    private double lastWall;
    private double step = 1.0 / 60.0;
    private double fixedStep = 0.02;
    private float scale = 1f;

    public bool IsSimulated { get; internal set; } = true;

    /// <summary>The simulated step in seconds (1/60 s unless the host chose another).</summary>
    public double Step
    {
        get => step;
        set
        {
            if (!(value > 0) || double.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The frame step must be a positive number of seconds.");
            step = value;
        }
    }

    /// <summary>Scaled seconds between two fixed physics steps (0.02 s unless changed).</summary>
    public double FixedStep
    {
        get => fixedStep;
        set
        {
            if (!(value > 0) || double.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be a positive number of seconds.");
            fixedStep = value;
        }
    }

    /// <summary>Scaled time of the last fixed step; it trails <see cref="Elapsed"/> by less than a step.</summary>
    public double FixedElapsed { get; private set; }

    public int FrameCount { get; private set; }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the first frame.</summary>
    public double Elapsed { get; private set; }

    public double UnscaledElapsed { get; private set; }

    /// <summary>Seconds since start-up by the wall clock; on the simulated clock it follows the simulated time.</summary>
    public double RealElapsed => IsSimulated ? UnscaledElapsed : WallSeconds;

    private double WallSeconds => wallBefore + wall.GetElapsedTime(wallStart).TotalSeconds;

    public float Scale
    {
        get => scale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or more.");
            scale = value;
        }
    }

    /// <summary>Frames per second the real-clock loop aims at; -1 means the platform default (60).</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void BeginFrame()
    {
        FrameCount++;
        double d;
        if (IsSimulated)
        {
            d = step;
        }
        else
        {
            var now = WallSeconds;
            d = now - lastWall;
            lastWall = now;
            if (d < 0)
                d = 0;
        }
        var scaled = Math.Min(d, MaxScaledStep) * scale;
        UnscaledElapsed += d;
        Elapsed += scaled;
        UnscaledDeltaTime = (float)d;
        DeltaTime = (float)scaled;
    }

    /// <summary>Moves to the next fixed step when the game time has reached it.</summary>
    internal bool BeginFixedStep()
    {
        // After a long stall the steps skip ahead rather than all run in one frame.
        if (Elapsed - FixedElapsed > MaxScaledStep + fixedStep)
            FixedElapsed = Elapsed - MaxScaledStep;
        // A small tolerance keeps sums of steps from falling a rounding error short.
        if (FixedElapsed + fixedStep > Elapsed + 1e-9)
            return false;
        FixedElapsed += fixedStep;
        return true;
    }

    /// <summary>
    /// Moves the unscaled and the frame time by a whole span without a frame (the application was away);
    /// the per-frame clamp does not apply, and the frame deltas and count stay as they were.
    /// </summary>
    internal void Advance(TimeSpan span)
    {
        if (span < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(span), span, "A stay cannot be negative.");
        var seconds = span.TotalSeconds;
        UnscaledElapsed += seconds;
        Elapsed += seconds;
    }

    /// <summary>
    /// The UTC instant at which the clock stands at zero (by default when the clock was made);
    /// tests pin it so that dates follow the simulated frames.
    /// </summary>
    public DateTimeOffset UtcStart { get; set; } = TimeProvider.System.GetUtcNow();

    /// <summary>
    /// The UTC time now: the start plus the real time since start-up, which on the simulated clock is the
    /// simulated time run (a stay in the background included).
    /// </summary>
    public DateTimeOffset UtcNow => UtcStart.AddSeconds(RealElapsed);

    /// <summary>What the real clock reads.</summary>
    internal TimeProvider WallSource => wall;

    /// <summary>Frames follow the wall clock from now on: the system's, or the given source (a test's hand-moved clock).</summary>
    internal void UseRealClock(TimeProvider? source = null)
    {
        IsSimulated = false;
        if (source != null && source != wall)
        {
            wallBefore = WallSeconds;
            wall = source;
            wallStart = source.GetTimestamp();
        }
        lastWall = WallSeconds;
    }
}
