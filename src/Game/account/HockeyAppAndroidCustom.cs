using System.Collections;
using System.Globalization;
using System.Text;
using Kvw.Engine;
using Vantor.Foundation;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Account;

/// <summary>
/// The crash-service component the game uses: it keeps the last ten log messages, writes each exception as a
/// log file with a description file of those ten beside it, adds the description to the upload, and quits
/// after an exception.
/// </summary>
public class HockeyAppAndroidCustom : CrashServiceAndroid
{
    /// <summary>The most of a description file that an upload carries.</summary>
    public const int MaxDescriptionBytes = 199_800;

    private static readonly byte[] CutMark = Encoding.ASCII.GetBytes("[...]");

    private readonly Queue<LogStruct> logQ = new(HockeyAppLogs.Kept);
    private readonly LogCallback onReceiveLog;

    public HockeyAppAndroidCustom() => onReceiveLog = OnReceiveLog;

    /// <summary>Takes the SDK's own exception and log hooks over: from now on this component hears the main-thread log.</summary>
    public void ClearOriginalLogEvent()
    {
        if (!exceptionLogging)
            return;
        AppDomain.CurrentDomain.UnhandledException -= OnHandleUnresolvedException;
        PlatformLog.MessageReceived -= OnHandleLogCallback;
        PlatformLog.MessageReceived -= onReceiveLog;
        PlatformLog.MessageReceived += onReceiveLog;
    }

    public void OnReceiveLog(string logString, string stackTrace, LogType type)
    {
        if (type != LogType.Exception)
        {
            HockeyAppLogs.Enqueue(logQ, type, logString, stackTrace);
            return;
        }
        try
        {
            HandleException(logString, stackTrace);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The run ends either way; what could not be stored is at least in the platform log.
            Debug.LogError("Failed to write exception log to file: " + e.Message);
        }
        ApplicationExtension.ExitGame();
    }

    public override void WriteLogToDisk(string logString, string stackTrace)
    {
        // One reading dates both the file name (local time) and the header (UTC).
        var now = UtcNow;
        var time = now.ToLocalTime().ToString("yyyy-MM-dd-HH_mm_ss_fff", CultureInfo.InvariantCulture);
        var text = new StringBuilder();
        text.Append('\n').Append(logString.Replace("\n", " ", StringComparison.Ordinal)).Append('\n');
        foreach (var line in stackTrace.Split('\n'))
        {
            if (line.Length > 0)
                text.Append("  at ").Append(line).Append('\n');
        }
        text.Append('\n');
        var logs = Application.PersistentDataPath + "/logs/";
        Directory.CreateDirectory(logs);
        var logPath = logs + "LogFile_" + time + ".log";
        var log = new StringBuilder();
        foreach (var header in GetLogHeaders(now))
            log.Append(header).Append('\n');
        log.Append(text);
        Append(logPath, log.ToString());
        Append(MakeDescFileName(logPath), GetLastTenDebugLog() + "\n");
    }

    public string GetLastTenDebugLog() => HockeyAppLogs.LastTen(logQ);

    public static string MakeDescFileName(string logFileName) => HockeyAppLogs.MakeDescFileName(logFileName);

    public override List<string> GetLogFiles()
    {
        var logs = new List<string>();
        try
        {
            foreach (var file in Directory.EnumerateFiles(Application.PersistentDataPath + "/logs/"))
            {
                var extension = Path.GetExtension(file);
                if (extension == ".log")
                    logs.Add(Path.GetFullPath(file));
                else if (extension != ".desc")
                    File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Debug.isDebugBuild)
                Debug.Log("Failed to write exception log to file: " + e);
        }
        return logs;
    }

    public override CrashUploadForm CreateForm(string log)
    {
        var form = base.CreateForm(log);
        var desc = MakeDescFileName(log);
        try
        {
            var bytes = File.ReadAllBytes(desc);
            if (bytes.Length > MaxDescriptionBytes)
            {
                // The end of the description holds the messages right before the exception.
                var cut = new byte[CutMark.Length + MaxDescriptionBytes];
                CutMark.CopyTo(cut, 0);
                Array.Copy(bytes, bytes.Length - MaxDescriptionBytes, cut, CutMark.Length, MaxDescriptionBytes);
                bytes = cut;
            }
            form.AddBinaryData("description", bytes, desc, "text/plain");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Debug.isDebugBuild)
                Debug.Log("Failed to read bytes of desc file: " + e);
        }
        return form;
    }

    public override IEnumerator SendLogs(List<string> logs)
    {
        yield return UploadLogs(logs);
        HockeyAppLogs.DeleteDescsOfSent(logs);
    }

    protected override void OnDestroyed()
    {
        PlatformLog.MessageReceived -= onReceiveLog;
        base.OnDestroyed();
    }

    // Appending through a temporary copy: a crash while writing leaves the file as it was.
    private static void Append(string path, string text)
    {
        var temporary = path + ".tmp";
        var before = File.Exists(path) ? File.ReadAllText(path) : string.Empty;
        File.WriteAllText(temporary, before + text);
        File.Move(temporary, path, overwrite: true);
    }
}
