using System.Text;
using Kvw.Engine;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Account;

/// <summary>What both crash-service plug-ins do alike: the queue of the last ten messages and the description files.</summary>
internal static class HockeyAppLogs
{
    public const int Kept = 10;

    public static void Enqueue(Queue<LogStruct> logQ, LogType type, string logString, string stackTrace)
    {
        while (logQ.Count >= Kept)
            logQ.Dequeue();
        logQ.Enqueue(new LogStruct(type, logString, stackTrace));
    }

    public static string LastTen(Queue<LogStruct> logQ)
    {
        var text = new StringBuilder();
        foreach (var entry in logQ)
            text.Append(entry.ToString()).Append('\n');
        return text.ToString();
    }

    public static string MakeDescFileName(string logFileName) =>
        Path.GetDirectoryName(logFileName) + "/" + Path.GetFileNameWithoutExtension(logFileName) + ".desc";

    /// <summary>The service deletes each log it took; its description goes with it.</summary>
    public static void DeleteDescsOfSent(List<string> logs)
    {
        foreach (var log in logs)
        {
            if (File.Exists(log))
                continue;
            try
            {
                File.Delete(MakeDescFileName(log));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (Debug.isDebugBuild)
                    Debug.Log("Failed to delete exception desc: " + e);
            }
        }
    }
}
