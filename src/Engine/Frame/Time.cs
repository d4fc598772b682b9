namespace Kvw.Engine;

/// <summary>Frame time of the current world (the one whose frame is running, else the caller's).</summary>
public static class Time
{
    private static FrameClock Clock => SceneWorld.Current.Clock;

    /// <summary>Scaled seconds the current frame advanced the game.</summary>
    public static float DeltaTime => Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the first frame.</summary>
    public static float Elapsed => (float)Clock.Elapsed;

    public static float UnscaledElapsed => (float)Clock.UnscaledElapsed;

    /// <summary>Seconds since start-up, not scaled (the simulated time on the simulated clock).</summary>
    public static float RealElapsed => (float)Clock.RealElapsed;

    public static int FrameCount => Clock.FrameCount;

    /// <summary>Scaled seconds between two fixed physics steps.</summary>
    public static float FixedDeltaTime
    {
        get => (float)Clock.FixedStep;
        set => Clock.FixedStep = value;
    }

    /// <summary>Factor between unscaled and scaled time; 0 freezes scaled time.</summary>
    public static float Scale
    {
        get => Clock.Scale;
        set => Clock.Scale = value;
    }

    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }
}
