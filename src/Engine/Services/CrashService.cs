namespace Kvw.Engine;

/// <summary>
/// The crash-reporting service's side, as an in-process stand-in for its components' uploads: every form
/// uploaded is kept, and a test may decide which uploads the service accepts (all by default). Nothing is
/// sent anywhere.
/// </summary>
public static class CrashService
{
    private static readonly List<CrashUploadForm> uploads = [];

    /// <summary>Whether an upload is accepted; an accepted log is deleted by the component that sent it.</summary>
    public static Func<CrashUploadForm, bool> Accept { get; set; } = static _ => true;

    /// <summary>Whether the service can be reached.</summary>
    public static bool Connected { get; set; } = true;

    /// <summary>A copy of the forms accepted so far, oldest first.</summary>
    public static CrashUploadForm[] Uploads
    {
        get
        {
            lock (uploads)
                return uploads.ToArray();
        }
    }

    public static void Reset()
    {
        lock (uploads)
            uploads.Clear();
        Accept = static _ => true;
        Connected = true;
    }

    internal static bool Upload(CrashUploadForm form)
    {
        if (!Accept(form))
            return false;
        lock (uploads)
            uploads.Add(form);
        return true;
    }
}
