using ScorePlayer.Base.Timer;

namespace Kvw.Shell;

/// <summary>
/// Measures how long the application stayed in the background; the first stay over 30 minutes stops the
/// current scene's logic and every global task.
/// </summary>
public static class InternalSceneSuspendedTimer
{
    private const long TimeoutMs = 1_800_000;

    /// <summary>Frame-clock milliseconds when the application went to the background.</summary>
    public static long SuspendedTimeStart { get; private set; }

    /// <summary>Milliseconds of the last background stay; consumed by the check.</summary>
    public static long SuspendedTimeDelta { get; set; }

    /// <summary>The time-out has fired; it fires at most once until <see cref="CleanUp"/>.</summary>
    public static bool IsSuspendedTimeout { get; private set; }

    public static void StartSuspendedTimer() => SuspendedTimeStart = ScoreTimer.GetMsTime();

    public static void EndSuspendedTimer() => SuspendedTimeDelta = ScoreTimer.GetTimeIntervalue(ScoreTimer.GetMsTime(), SuspendedTimeStart);

    public static void CheckSuspendedTimeout()
    {
        if (IsSuspendedTimeout)
            return;
        var delta = SuspendedTimeDelta;
        SuspendedTimeDelta = 0;
        if (delta <= TimeoutMs)
            return;
        IsSuspendedTimeout = true;
        SceneManager.GetCurrentScene()?.ClearStateAndTasks();
        SceneManager.ClearGlobalTasks();
    }

    public static void CleanUp()
    {
        SuspendedTimeStart = 0;
        SuspendedTimeDelta = 0;
        IsSuspendedTimeout = false;
    }
}
