using System.Collections;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Account;

/// <summary>The crash-service component on iOS: it keeps the last ten messages and quits after an exception; it stores no logs of its own.</summary>
public class HockeyAppIOSCustom : CrashServiceIOS
{
    private readonly Queue<LogStruct> logQ = new(HockeyAppLogs.Kept);

    public void ClearOriginalLogEvent()
    {
    }

    public void OnReceiveLog(string logString, string stackTrace, LogType type)
    {
        if (type == LogType.Exception)
        {
            ApplicationExtension.ExitGame();
            return;
        }
        HockeyAppLogs.Enqueue(logQ, type, logString, stackTrace);
    }

    public override void WriteLogToDisk(string logString, string stackTrace)
    {
    }

    public override List<string> GetLogFiles() => [];

    public override IEnumerator SendLogs(List<string> logs)
    {
        yield return UploadLogs(logs);
        HockeyAppLogs.DeleteDescsOfSent(logs);
    }

    public string GetLastTenDebugLog() => HockeyAppLogs.LastTen(logQ);

    public static string MakeDescFileName(string logFileName) => HockeyAppLogs.MakeDescFileName(logFileName);
}
