/*
 * Collects log messages through a PlatformLog sink and turns a logged exception into a crash
 * report, after which the application quits. StartCrashReporter has to run first: it stores the
 * settings and the host behaviour, registers OnLog and starts the watch routine. The Handle
 * methods fill size-limited buffers and count exceptions, with a lock around the list that worker
 * threads use. Once a second the watch merges the buffers, picks an entry and starts the send
 * routine of the chosen mode. The send routines share MakeMassageHeader for the text and
 * FinalWorking for the quit.
 */
using System.Collections;
using System.Runtime.InteropServices;
using System.Text;
using Kvw.Engine;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Account;

/// <summary>
/// Watches the application's log: keeps the last messages of the main thread and of worker threads, looks
/// once a second whether an exception was logged, and then sends one report about the last error (by mail
/// with a screenshot, into a local file, by an HTTP POST, or as an analytics event and a file) and quits.
/// </summary>
public sealed class CrashReporter
{
    public const string ReportFileName = "marlexceptions.txt";
    public const string ScreenShotFileName = "exception.png";
    public const string ContentIdDomain = "crash.kvw";

    private static readonly string Rule = new('-', 78);
    /// <summary>
    /// Static initializers run in textual order, so this has to stay below Rule; placed above it,
    /// Rule would still be null and the separator would lose its dashes.
    /// </summary>
    private static readonly string Sep = "\r\n\r\n" + Rule + "\r\n";

    /// <summary>
    /// Lets the mail and analytics routines report only once after a start: the first one sets it
    /// and later ones stop at it. It is static, so instances share it, and StartCrashReporter
    /// resets it unless the mode is EWRITEOFF.
    /// </summary>
    public static bool m_bCrashCatched;

    public SceneObject? m_goRoutineHost;
    public eCrashWriteType m_eWriteMode = eCrashWriteType.EWRITEMAIL;
    public string m_strBuild_version = "1.0";
    public string m_strGmailID = string.Empty;
    public string m_strGmailPWD = string.Empty;
    public string? m_strProjectName;
    public string? m_strMailingList;
    /// <summary>
    /// Exceptions logged since the watch last reset it. Worker threads raise it too, hence the
    /// Interlocked and Volatile access.
    /// </summary>
    public int m_iExceptionCount;
    /// <summary>
    /// Limit for each buffer when a message is added. The merge in the watch does not trim, so
    /// m_listLogBuffer can exceed it until the next HandleException.
    /// </summary>
    public int m_iMaxLogCount = 10;
    public readonly List<LogStruct> m_listLogBuffer = [];
    /// <summary>
    /// Messages from worker threads wait here until the watch moves them to m_listLogBuffer. Hold
    /// the lock on this list for each access.
    /// </summary>
    public readonly List<LogStruct> m_listLogBufferThread = [];
    public string m_strPostURL = string.Empty;
    public UserInfo m_stUserInfo = new();

    // Settings of the mail transport.
    public string m_strSmtpHost = string.Empty;
    public int m_iSmtpPort = 587;
    public SecureSocketOptions m_eSmtpSecurity = SecureSocketOptions.StartTls;

    private Behaviour? routineHost;
    /// <summary>
    /// The world that was current at the start; OnLog drops messages that arrive while another one
    /// is current.
    /// </summary>
    private SceneWorld? world;
    private Action<LogEntry>? sink;

    public enum eCrashWriteType
    {
        EWRITEOFF = 0,
        EWRITEMAIL = 1,
        EWRITEFILE = 2,
        EWRITESERVER = 3,
        EWRITEGAv3 = 4,
    }

    /// <summary>The report's copy in the persistent data folder.</summary>
    public static string ReportPath => Path.Combine(Application.PersistentDataPath, ReportFileName);

    public static string ScreenShotPath => Path.Combine(Application.PersistentDataPath, ScreenShotFileName);

    public static void SomethingReallyBadHappened()
    {
    }

    public void StartCrashReporter(SceneObject go, string? projectname, eCrashWriteType type, string? clientVersion, string? gmailID, string? gmailPWD, string? mailingList)
    {
        m_eWriteMode = type;
        // Off mode leaves before the sink, the host and the watch are set up, so nothing is
        // collected and go may even be null.
        if (type == eCrashWriteType.EWRITEOFF)
            return;
        ArgumentNullException.ThrowIfNull(go);
        routineHost = go.GetComponent<Behaviour>()
            ?? throw new InvalidOperationException("CrashReporter: " + go.Name + " has no behaviour to run its routines on");
        m_bCrashCatched = false;
        Debug.Log("CrashReporter Start!!! Mode:" + type);
        world = SceneWorld.Current;
        // A repeated start keeps the sink already registered; a second one would store and count
        // each message twice.
        if (sink == null)
        {
            sink = OnLog;
            PlatformLog.AddSink(sink);
        }
        m_goRoutineHost = go;
        // Here and below, an empty argument keeps the value already set. A null clientVersion on
        // the first start, for example, leaves the version at "1.0".
        if (!string.IsNullOrEmpty(projectname))
            m_strProjectName = projectname;
        if (!string.IsNullOrEmpty(clientVersion))
            m_strBuild_version = clientVersion;
        if (!string.IsNullOrEmpty(gmailID))
            m_strGmailID = gmailID;
        if (!string.IsNullOrEmpty(gmailPWD))
            m_strGmailPWD = gmailPWD;
        if (!string.IsNullOrEmpty(mailingList))
            m_strMailingList = mailingList;
        // Starting replaces the user data with empty fields, so SetUserInfomation has to be called
        // after this method or its values are lost.
        m_stUserInfo = new UserInfo();
        Routine(UpdateCrashRepoter(), null);
    }

    public void SetUserInfomation(string userid, string useruid, string nickname, string teamname)
    {
        m_stUserInfo.userID = userid;
        m_stUserInfo.userUID = useruid;
        m_stUserInfo.nickname = nickname;
        m_stUserInfo.teamname = teamname;
    }

    public void Finish()
    {
    }

    /// <summary>Runs the routine nested on the host's behaviour, then the action.</summary>
    public Engine.Routine? Routine(IEnumerator routine, Action? action)
    {
        var host = routineHost;
        // Without a live host neither the routine nor the action runs, so a send started this way
        // would not reach its quit either.
        if (host == null || host.IsDestroyed)
            return null;
        return host.StartRoutine(Nested(routine, action));
    }

    /// <summary>
    /// Takes no lock on m_listLogBuffer, so call it only on the thread that runs the watch routine.
    /// The entry is added before the count goes up, and the loop trims the oldest entries,
    /// including any surplus left by a merge.
    /// </summary>
    public void HandleException(string condition, string stackTrace, LogType type)
    {
        var text = Rule + "\r\nType : " + type + "\r\nTime : " + Time.RealElapsed + "\r\nCondition : " + condition;
        m_listLogBuffer.Add(new LogStruct(type, text, stackTrace));
        while (m_listLogBuffer.Count > m_iMaxLogCount)
            m_listLogBuffer.RemoveAt(0);
        if (type == LogType.Exception)
            Interlocked.Increment(ref m_iExceptionCount);
    }

    public void HandleExceptionThread(string condition, string stackTrace, LogType type)
    {
        var text = Rule + "\r\nType : " + type + " Time : " + Time.RealElapsed + "\r\n Condition : " + condition;
        // Worker threads add while the watch copies and clears this list, so adding and trimming
        // have to be one step under the lock.
        lock (m_listLogBufferThread)
        {
            m_listLogBufferThread.Add(new LogStruct(type, text, stackTrace));
            while (m_listLogBufferThread.Count > m_iMaxLogCount)
                m_listLogBufferThread.RemoveAt(0);
        }
        if (type == LogType.Exception)
            Interlocked.Increment(ref m_iExceptionCount);
    }

    /// <summary>The buffered entries, newest first, each with its stack trace.</summary>
    public string BufferToText()
    {
        var sb = new StringBuilder();
        for (var i = m_listLogBuffer.Count - 1; i >= 0; i--)
            sb.Append(m_listLogBuffer[i].buffer).Append("\r\nStack: ").Append(m_listLogBuffer[i].stacktrace);
        return sb.ToString();
    }

    /// <summary>
    /// Builds the report as four sections, each opened by Sep: user, system, memory, then the given
    /// log text. Empty user fields are printed as "none".
    /// </summary>
    public string MakeMassageHeader(string body)
    {
        var u = m_stUserInfo;
        var sb = new StringBuilder();
        sb.Append(Sep);
        sb.AppendFormat("UserInfomation\r\n\r\nUserID:{0}, UID:{1}, TeamName:{2}, TeamIdent:{3}", OrNone(u.userID), OrNone(u.userUID), OrNone(u.nickname), OrNone(u.teamname));
        sb.Append(Sep);
        // MemSize is in megabytes: 8589934592 bytes, for instance, come out as 8192. Model, type,
        // renderer, video memory, fill and texture size are fixed values, not measurements.
        sb.AppendFormat(
            "System Infomation\r\n\r\nModel:{0}, Name:{1}, Type:{2}, Ident:{3}\nSystem:{4}, Lang:{5}, MemSize:{6}, ProcCount:{7}, ProcType:x {8}\nScreen:{9}x{10}, DPI:{11}dpi, FullScreen:{12}, {13}, {14}, vmem: {15}, Fill: {16} Max Texture: {17}\n\nScene {18}, Marl Version {19}",
            "Headless", Environment.MachineName, "Desktop", DeviceIdent(), RuntimeInformation.OSDescription, Application.SystemLanguage,
            GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024), Environment.ProcessorCount, RuntimeInformation.ProcessArchitecture,
            Screen.Width, Screen.Height, Screen.Dpi, Screen.FullScreen, "Software renderer", "Kvw", 0, -1, 16384,
            Levels.Current ?? string.Empty, typeof(SceneWorld).Assembly.GetName().Version);
        sb.Append(Sep);
        // Passing true makes GetTotalMemory wait for a garbage collection first, so this call can
        // take noticeable time. Its total covers the managed heap only.
        sb.AppendFormat("Memory Status\r\n\r\nTotal:{0}Bytes\r\nTexture:{1}Bytes\r\nMash:{2}Bytes\r\nMaterial:{3}Bytes\r\nAnimation:{4}\r\nAudio:{5}\r\n",
            GC.GetTotalMemory(true), LoadedObjects.MemoryOf<Texture>(), LoadedObjects.MemoryOf<Mesh>(), LoadedObjects.MemoryOf<Material>(),
            LoadedObjects.MemoryOf<AnimationClip>(), LoadedObjects.MemoryOf<AudioClip>());
        sb.Append(Sep);
        // The log text goes in through Append, not AppendFormat, because braces in a message or
        // stack trace would be read as placeholders and could throw.
        sb.Append("Log & Stack Trace\r\n\r\n").Append(body);
        return sb.ToString();
    }

    /// <summary>
    /// Shortens a trace to a prefix and the text before " (" in one line: "Foo.Bar (int x)\nBaz.Run
    /// ()" gives "[Exception] Foo.Bar". A trace with no " (" gives the prefix alone.
    /// </summary>
    public static string GetFirstFunctionName(string trace)
    {
        if (!trace.Contains(" (", StringComparison.Ordinal))
            return "[Exception] ";
        var lines = trace.Split('\n');
        var first = 0;
        var prefix = "[Exception] ";
        // For an assert the first line is passed over and the second, its caller, is used. If
        // there is no second line, only the prefix is returned.
        if (trace.Contains("SGUtil.Assert", StringComparison.Ordinal))
        {
            first = 1;
            prefix = "[SGUtil.Assert] ";
        }
        if (first >= lines.Length)
            return prefix;
        var line = lines[first];
        Debug.Log("Line : " + line);
        var cut = line.IndexOf(" (", StringComparison.Ordinal);
        return prefix + (cut >= 0 ? line[..cut] : line);
    }

    /// <summary>
    /// The shortened function name becomes the event's action and the full trace its label;
    /// GAManager does not pass on the 0.
    /// </summary>
    public void AnalyticsImplement(LogType type, string trace) =>
        GAManager.Instance.LogEvent("Exception", GetFirstFunctionName(trace), trace, 0);

    public IEnumerator SendDebugToMail(LogType type, string trace)
    {
        if (m_bCrashCatched)
        {
            yield return null;
            yield break;
        }
        m_bCrashCatched = true;
        AnalyticsImplement(type, trace);
        Debug.Log("SendDebugToMail ");
        var message = new MimeMessage();
        message.From.Add(new MailboxAddress("CrashReporter", m_strGmailID));
        var list = m_strMailingList ?? string.Empty;
        if (list.Length == 0)
            yield return null;
        // An address that cannot be parsed is skipped, so one bad entry does not cost the other
        // recipients their mail.
        foreach (var part in list.Split(';'))
        {
            // An empty part (a trailing ';') names nobody.
            if (part.Trim().Length > 0 && MailboxAddress.TryParse(part.Trim(), out var address))
                message.To.Add(address);
        }
        message.Subject = "[" + m_strProjectName + " CrashReport - " + type + " #" + m_strBuild_version + " ]  #" + DateTime.Now;
        // The text is fixed before the screenshot's one-second wait, so messages logged during
        // that wait do not change the mail.
        var body = MakeMassageHeader(BufferToText());
        Debug.Log("SendDebugToMail " + message.Subject);
        // Removing the old picture first means that a failed capture leaves no file, and SendMail
        // then attaches nothing instead of an outdated image.
        DeleteScreenShot();
        Routine(ScreenShot(ScreenShotFileName), () => SendMail(message, body));
        yield return null;
    }

    public IEnumerator SendDebugToFile()
    {
        Debug.Log("SendDebugToFile");
        DeleteScreenShot();
        Routine(ScreenShot(ScreenShotFileName), () =>
        {
            WriteReport(MakeMassageHeader(BufferToText()));
            FinalWorking();
        });
        yield return null;
    }

    /// <summary>
    /// Sends the text without a screenshot. The using declaration keeps the request alive across
    /// the yields, and since its outcome is not read, the application quits whatever the server
    /// answered.
    /// </summary>
    public IEnumerator SendDebugToServer()
    {
        var text = MakeMassageHeader(BufferToText());
        using var request = EngineWebRequest.Post(m_strPostURL, Encoding.ASCII.GetBytes(text), "text/plain").Send();
        while (!request.IsDone)
            yield return null;
        FinalWorking();
    }

    /// <summary>
    /// Sends the analytics event, then leaves the file, the screenshot and the quit to
    /// SendDebugToFile.
    /// </summary>
    public IEnumerator SendDebugToGoogleAnalytics(LogType type, string trace)
    {
        if (m_bCrashCatched)
            yield break;
        m_bCrashCatched = true;
        Debug.Log("send crash report to google");
        AnalyticsImplement(type, trace);
        Routine(SendDebugToFile(), null);
    }

    public IEnumerator ScreenShot(string fileName)
    {
        Debug.Log("ScreenShot ");
        var path = Path.Combine(Application.PersistentDataPath, fileName);
        try
        {
            var png = SceneWorld.Current.Rendering.CapturePng(Screen.Width, Screen.Height);
            // Writing to a temporary name and moving it afterwards keeps a half-written picture
            // from appearing under the final name.
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, png);
            File.Move(temp, path, true);
        }
        catch (Exception e)
        {
            Debug.LogWarning("ScreenShot failed: " + e.Message);
        }
        // C# allows no yield return inside a try block that has a catch, so the wait stands after
        // it and also follows a failed capture.
        yield return new WaitSeconds(1f);
        Debug.Log("ScreenShot " + path);
    }

    private static string OrNone(string text) => string.IsNullOrEmpty(text) ? "none" : text;

    private static string DeviceIdent() => Environment.MachineName.GetHashCode().ToString("x8");

    private static IEnumerator Nested(IEnumerator routine, Action? action)
    {
        yield return routine;
        action?.Invoke();
    }

    private static void DeleteScreenShot()
    {
        try
        {
            if (File.Exists(ScreenShotPath))
                File.Delete(ScreenShotPath);
        }
        catch (Exception e)
        {
            Debug.LogWarning("CrashReporter: " + e.Message);
        }
    }

    /// <summary>
    /// Replaces the previous report through a temporary file. A failure is only logged, so that the
    /// mail and the quit can still follow.
    /// </summary>
    private static void WriteReport(string body)
    {
        try
        {
            var temp = ReportPath + ".tmp";
            File.WriteAllText(temp, body + Environment.NewLine);
            File.Move(temp, ReportPath, true);
        }
        catch (Exception e)
        {
            Debug.LogWarning("CrashReporter: " + ReportFileName + " could not be written: " + e.Message);
        }
    }

    private static void FinalWorking()
    {
        Debug.Log("Assert&Exception Occured");
        Application.Quit();
    }

    private void SendMail(MimeMessage message, string body)
    {
        // The local copy is written before the mail is tried, so a failed send still leaves a
        // report on disk.
        WriteReport(body);
        var builder = new BodyBuilder { TextBody = body };
        if (File.Exists(ScreenShotPath))
        {
            var image = builder.Attachments.Add(ScreenShotPath, ContentType.Parse("image/png"));
            image.ContentDisposition = new ContentDisposition(ContentDisposition.Inline) { FileName = ScreenShotFileName };
            image.ContentId = ScreenShotFileName.Replace(".", string.Empty, StringComparison.Ordinal) + "@" + ContentIdDomain;
        }
        message.Body = builder.ToMessageBody();
        try
        {
            using var client = new SmtpClient();
            // These calls block until they finish or throw, so the quit below cannot cut the mail
            // short. A failure is logged, and the clean-up and quit still run.
            client.Connect(m_strSmtpHost, m_iSmtpPort, m_eSmtpSecurity);
            client.Authenticate(m_strGmailID, m_strGmailPWD);
            client.Send(message);
            client.Disconnect(true);
            Debug.Log("send finish");
        }
        catch (Exception e)
        {
            Debug.Log("Can't send crashreporter mail, smtp sending error : " + e.Message);
        }
        DeleteScreenShot();
        FinalWorking();
    }

    // The wait is read once when yielded, so one instance serves every round of the watch.
    private static readonly WaitSeconds OneSecond = new(1f);

    /// <summary>
    /// Runs for as long as the host runs its routines, and acts only on a logged exception; errors
    /// and warnings alone just stay buffered.
    /// </summary>
    private IEnumerator UpdateCrashRepoter()
    {
        while (true)
        {
            yield return OneSecond;
            lock (m_listLogBufferThread)
            {
                // Entries from the thread list go behind everything already buffered, so the order
                // is that of merging and not strictly of time.
                m_listLogBuffer.AddRange(m_listLogBufferThread);
                m_listLogBufferThread.Clear();
            }
            // The count can be above zero with an empty buffer, when a worker logged just after
            // the merge. Its entry is then picked up in the next round.
            if (Volatile.Read(ref m_iExceptionCount) == 0 || m_listLogBuffer.Count == 0)
                continue;
            Debug.Log("CrashReporter Exception Catched");
            var pick = m_listLogBuffer.Count - 1;
            // Walks back past warnings and plain logs to the newest error or exception: for
            // Exception, Error, Log it stops at index 1, the Error. Index 0 is taken whatever its
            // type, so the index stays valid.
            while (pick > 0 && m_listLogBuffer[pick].type is LogType.Warning or LogType.Log)
                pick--;
            var entry = m_listLogBuffer[pick];
            switch (m_eWriteMode)
            {
                case eCrashWriteType.EWRITEMAIL:
                    Routine(SendDebugToMail(entry.type, entry.stacktrace), null);
                    break;
                case eCrashWriteType.EWRITEFILE:
                    Routine(SendDebugToFile(), null);
                    break;
                case eCrashWriteType.EWRITESERVER:
                    Routine(SendDebugToServer(), null);
                    break;
                case eCrashWriteType.EWRITEGAv3:
                    Routine(SendDebugToGoogleAnalytics(entry.type, entry.stacktrace), null);
                    break;
            }
            // The application lives on while the send routine waits, so without this reset the
            // next round would start another report for the same exception.
            m_listLogBuffer.Clear();
            lock (m_listLogBufferThread)
                m_listLogBufferThread.Clear();
            Interlocked.Exchange(ref m_iExceptionCount, 0);
            GC.Collect();
            yield return null;
        }
    }

    // Only this application's log counts: another world's messages (another test's) are not ours.
    private void OnLog(LogEntry e)
    {
        if (!ReferenceEquals(SceneWorld.Current, world))
            return;
        var type = e.Level switch
        {
            LogLevel.Warning => LogType.Warning,
            LogLevel.Error => LogType.Error,
            LogLevel.Exception => LogType.Exception,
            _ => LogType.Log,
        };
        var stack = e.Exception?.StackTrace ?? string.Empty;
        // An exception is described as its full type name and message, such as
        // "System.InvalidOperationException: text"; other entries keep their message and have an
        // empty stack.
        var condition = e.Exception != null ? e.Exception.GetType().FullName + ": " + e.Exception.Message : e.Message;
        if (MainThread.IsCurrent)
            HandleException(condition, stack, type);
        HandleExceptionThread(condition, stack, type);
    }

    /// <summary>
    /// One buffered message; its buffer field already holds the formatted text with rule, type,
    /// time and condition, while the stack trace stays separate for analytics.
    /// </summary>
    public sealed class LogStruct(LogType type, string buffer, string stacktrace)
    {
        public LogType type = type;
        public string buffer = buffer;
        public string stacktrace = stacktrace;
    }

    public sealed class UserInfo
    {
        public string userID = string.Empty;
        public string userUID = string.Empty;
        public string nickname = string.Empty;
        public string teamname = string.Empty;
    }
}
