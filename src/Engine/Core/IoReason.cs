namespace Kvw.Engine;

/// <summary>Why a file operation failed, in a few words fit for one line (the path is named by the caller).</summary>
public static class IoReason
{
    // The runtime carries the system's error number in the exception on Unix.
    private const int NoSpace = 28;
    private const int ReadOnly = 30;
    private const int Denied = 13;
    private const int NotPermitted = 1;
    private const int TooLarge = 27;
    private const int Quota = 122;

    public static string Of(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!OperatingSystem.IsWindows())
        {
            switch (e.HResult)
            {
                case NoSpace:
                    return "no space left on device";
                case ReadOnly:
                    return "read-only file system";
                case Denied or NotPermitted:
                    return "permission denied";
                case TooLarge:
                    return "file too large";
                case Quota:
                    return "disk quota exceeded";
            }
            if (e.InnerException is { } inner && inner != e && inner is IOException or UnauthorizedAccessException)
                return Of(inner);
        }
        if (e is UnauthorizedAccessException)
            return "permission denied";
        // "Text : 'path'" loses its path; the caller names it.
        var message = e.Message;
        var at = message.IndexOf(" : '", StringComparison.Ordinal);
        if (at > 0)
            message = message[..at];
        return message.Length > 0 ? char.ToLowerInvariant(message[0]) + message[1..].TrimEnd('.') : e.GetType().Name;
    }
}
