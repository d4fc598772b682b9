using System.Collections;
using System.Globalization;
using System.Text;

namespace Kvw.Engine;

/// <summary>
/// What the crash-reporting SDK's engine components share, as a stand-in: with exception logging on it hooks
/// the process's unhandled exceptions and the main-thread log, writes each exception to a log file under the
/// persistent folder's "logs", and on start uploads the stored logs (when it has an app id and the service
/// can be reached), deleting each one the service took.
/// </summary>
public abstract class CrashServiceComponent : Behaviour
{
    public const string LogDirectoryName = "logs";

    public string appID = string.Empty;
    public string secret = string.Empty;
    public bool exceptionLogging = true;

    private bool hooked;

    /// <summary>The folder of the stored logs.</summary>
    public static string LogDirectory => Path.Combine(Application.PersistentDataPath, LogDirectoryName);

    /// <summary>
    /// The time a log is dated by: the component's world's UTC clock, so from any thread it reads the clock the
    /// frames run on (simulated or real).
    /// </summary>
    protected DateTimeOffset UtcNow => World.Clock.UtcNow;

    /// <summary>The lines that open a log stored now.</summary>
    public List<string> GetLogHeaders() => GetLogHeaders(UtcNow);

    /// <summary>The lines that open a log stored at <paramref name="now"/>.</summary>
    public virtual List<string> GetLogHeaders(DateTimeOffset now) =>
    [
        "Package: " + Application.Identifier,
        "OS: " + SystemInfo.OperatingSystem,
        "Date: " + now.UtcDateTime.ToString("ddd MMM dd HH:mm:ss 'UTC' yyyy", CultureInfo.InvariantCulture),
    ];

    /// <summary>The upload form of a stored log: the log file itself.</summary>
    public virtual CrashUploadForm CreateForm(string log)
    {
        var form = new CrashUploadForm();
        form.AddField("app_id", appID);
        form.AddBinaryData("log", File.ReadAllBytes(log), Path.GetFileName(log), "text/plain");
        return form;
    }

    public virtual void CreateLogDirectory() => Directory.CreateDirectory(LogDirectory);

    /// <summary>The stored logs.</summary>
    public virtual List<string> GetLogFiles()
    {
        var found = new List<string>();
        if (Directory.Exists(LogDirectory))
            found.AddRange(Directory.GetFiles(LogDirectory, "*.log"));
        return found;
    }

    public virtual IEnumerator SendLogs(List<string> logs) => UploadLogs(logs);

    /// <summary>Stores one exception as a log file.</summary>
    public virtual void WriteLogToDisk(string logString, string stackTrace)
    {
        CreateLogDirectory();
        // One reading dates both the name and the header.
        var now = UtcNow;
        var text = new StringBuilder();
        foreach (var header in GetLogHeaders(now))
            text.Append(header).Append('\n');
        text.Append('\n').Append(logString).Append('\n').Append(stackTrace).Append('\n');
        var path = Path.Combine(LogDirectory, "LogFile_" + now.UtcTicks.ToString(CultureInfo.InvariantCulture) + ".log");
        File.WriteAllText(path + ".tmp", text.ToString());
        File.Move(path + ".tmp", path, overwrite: true);
    }

    public virtual string GetBaseURL() => "https://crashes.invalid/api/2/apps/";

    public virtual bool IsConnected() => CrashService.Connected;

    public virtual void HandleException(string logString, string stackTrace) => WriteLogToDisk(logString, stackTrace);

    protected internal override void OnAwake()
    {
        if (!exceptionLogging)
            return;
        hooked = true;
        AppDomain.CurrentDomain.UnhandledException += OnHandleUnresolvedException;
        PlatformLog.MessageReceived += OnHandleLogCallback;
    }

    protected internal override void OnStart()
    {
        if (exceptionLogging && appID.Length > 0 && IsConnected())
            StartRoutine(SendLogs(GetLogFiles()));
    }

    protected internal override void OnDestroyed()
    {
        if (!hooked)
            return;
        AppDomain.CurrentDomain.UnhandledException -= OnHandleUnresolvedException;
        PlatformLog.MessageReceived -= OnHandleLogCallback;
    }

    /// <summary>The SDK's own main-thread log hook: it stores exceptions.</summary>
    protected void OnHandleLogCallback(string logString, string stackTrace, LogType type)
    {
        if (type == LogType.Exception)
            HandleException(logString, stackTrace);
    }

    /// <summary>The SDK's own handler of the process's unhandled exceptions.</summary>
    protected void OnHandleUnresolvedException(object? sender, UnhandledExceptionEventArgs args)
    {
        if (args.ExceptionObject is Exception e)
            HandleException(e.GetType().FullName + ": " + e.Message, e.StackTrace ?? string.Empty);
    }

    /// <summary>The SDK's upload: one log a frame; a log the service took is deleted.</summary>
    protected IEnumerator UploadLogs(List<string> logs)
    {
        foreach (var log in logs)
        {
            yield return null;
            CrashUploadForm form;
            try
            {
                form = CreateForm(log);
            }
            catch (IOException)
            {
                continue;
            }
            if (CrashService.Upload(form))
                File.Delete(log);
        }
    }
}
