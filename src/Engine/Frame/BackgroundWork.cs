namespace Kvw.Engine;

/// <summary>
/// The count of bounded jobs running off the main thread (loads, parses).
/// A host that runs frames faster than real time waits here before each frame, so every job ends,
/// as far as the frames can tell, within the frame that started it. Safe from any thread.
/// </summary>
public static class BackgroundWork
{
    private static readonly PendingCount count = new();

    /// <summary>Jobs begun and not yet ended.</summary>
    public static int Pending => count.Value;

    /// <summary>Marks a job begun; call before the job can run, on the thread that starts it.</summary>
    public static void Begin() => count.Add(1);

    /// <summary>Marks a job ended, failed or not.</summary>
    public static void End() => count.Add(-1);

    /// <summary>Adds to or takes from the count at once.</summary>
    public static void Add(int jobs) => count.Add(jobs);

    /// <summary>Waits until no job is pending; false when the limit passed first.</summary>
    public static bool WaitIdle(TimeSpan limit) => count.WaitIdle(limit);
}
