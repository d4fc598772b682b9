using Vantor.Foundation;

/// <summary>
/// The patch log: every line is kept for the life of the process and also passed to the logging facade.
/// </summary>
public static class PatchLogger
{
    private static readonly List<string> logs = [];
    private static int maxProgress;
    private static int currentProgress;

    public static int MaxProgress => Volatile.Read(ref maxProgress);

    public static int CurrentProgress => Volatile.Read(ref currentProgress);

    /// <summary>A copy of the lines logged so far.</summary>
    public static string[] Lines
    {
        get
        {
            lock (logs)
                return logs.ToArray();
        }
    }

    public static void Log(object? value)
    {
        var text = value?.ToString() ?? string.Empty;
        Append(text);
        Debug.Log(text);
    }

    public static void LogWarning(object? value)
    {
        var text = value?.ToString() ?? string.Empty;
        Append("Warning: " + text);
        Debug.LogWarning(text);
    }

    public static void LogError(object? value)
    {
        var text = value?.ToString() ?? string.Empty;
        Append("Error: " + text);
        Debug.LogError(text);
    }

    public static void ReportMaxProgress(int max) => Volatile.Write(ref maxProgress, max);

    public static void ReportProgress(int current) => Volatile.Write(ref currentProgress, current);

    /// <summary>The progress label text, current over maximum.</summary>
    public static string ProgressText => string.Format("{0}/{1}", CurrentProgress, MaxProgress);

    // Download workers may log too, hence the lock.
    private static void Append(string line)
    {
        lock (logs)
            logs.Add(line);
    }
}
