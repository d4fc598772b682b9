/*
 * Runs the crash reporter inside a headless host and follows a report to its end by mail, file,
 * post or analytics event. A test starts the reporter, throws or logs through Debug so that the
 * reporter hears it from the log, and then runs frames until the application has quit. Only after
 * that are the mail, the request, the report file and the log examined. The report and screenshot
 * lie at static paths, so leftovers are deleted before each test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kvw.Account;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Peers;
using MailKit.Security;
using MimeKit;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Game.Tests.account;

/// <summary>The object whose behaviour runs the reporter's routines.</summary>
public sealed class ReporterHost : Behaviour
{
}

[Collection(ShellCollection.Name)]
public sealed class CrashReporterTests : IDisposable
{
    /// <summary>
    /// The list ends with a separator, which must not yield a third, empty recipient; the mail test
    /// expects exactly two.
    /// </summary>
    private const string Recipients = "a@kvw.test;b@kvw.test;";
    private readonly HeadlessHost host = new(step: 0.1);
    private readonly SceneObject go = new("Prototype");

    public CrashReporterTests()
    {
        // The reporter's routines need a behaviour on the object to run them; starting on a bare
        // object throws, as a later test shows.
        go.AddComponent<ReporterHost>();
        // A report left by an earlier test would let the file checks pass without a new one being
        // written.
        Delete(CrashReporter.ReportPath);
        Delete(CrashReporter.ScreenShotPath);
    }

    public void Dispose()
    {
        host.Dispose();
        Delete(CrashReporter.ReportPath);
    }

    private static void Delete(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
    }

    /// <summary>
    /// Makes a reporter aimed at the local machine and starts it on the prepared object. The port
    /// stays 0 for the modes that send no mail. The mail settings are assigned before the start, so
    /// they are in place before any report can begin.
    /// </summary>
    private CrashReporter Start(CrashReporter.eCrashWriteType mode, int smtpPort = 0)
    {
        var reporter = new CrashReporter
        {
            m_strSmtpHost = "127.0.0.1",
            m_iSmtpPort = smtpPort,
            // The loopback peer speaks in the clear; the reporter's own default asks for TLS.
            m_eSmtpSecurity = SecureSocketOptions.None,
        };
        reporter.StartCrashReporter(go, "OstrafelVex GB", mode, "1.3.5", "reporter@kvw.test", "secret", Recipients);
        return reporter;
    }

    /// <summary>
    /// Really throws the exception before logging it, because one that was only constructed has no
    /// stack trace. The analytics test looks for this method's name in that trace.
    /// </summary>
    private static void Throw(string message)
    {
        try
        {
            throw new InvalidOperationException(message);
        }
        catch (InvalidOperationException e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>
    /// False means the host was still running when the limit was reached, so callers assert the
    /// result.
    /// </summary>
    private bool RunUntilQuit() => host.RunUntil(() => !host.IsRunning, 200);

    [Fact]
    public void An_exception_mails_one_report_about_the_newest_error_with_the_screenshot_and_quits()
    {
        using var smtp = new SmtpPeer();
        using var log = new LogCapture();
        Start(CrashReporter.eCrashWriteType.EWRITEMAIL, smtp.Port);
        // The four entries are logged before any frame runs, so the error that follows the
        // exceptions still gets into the report.
        Debug.LogWarning("a warning");
        Throw("boom");
        Throw("boom again");
        Debug.LogError("late error");
        Assert.True(RunUntilQuit());
        // The peer receives on its own time, so the mail is awaited before its list is read.
        Assert.True(smtp.WaitForMail(TimeSpan.FromSeconds(30)));

        var mail = Assert.Single(smtp.Mails);
        Assert.Equal(("reporter@kvw.test", "secret"), (mail.User, mail.Password));
        Assert.Equal(["a@kvw.test", "b@kvw.test"], mail.To);
        var message = MimeMessage.Load(new MemoryStream(Encoding.UTF8.GetBytes(mail.Text)));
        Assert.StartsWith("[OstrafelVex GB CrashReport - Error #1.3.5 ]  #", message.Subject);
        Assert.Equal("CrashReporter", message.From.Mailboxes.Single().Name);
        var body = message.TextBody ?? string.Empty;
        Assert.Contains("UserID:none, UID:none, TeamName:none, TeamIdent:none", body);
        Assert.Contains("Condition : late error", body);
        Assert.Contains("Condition : System.InvalidOperationException: boom", body);
        // The report lists the newest entry first, so the late error stands before the warning
        // that was logged at the start.
        Assert.True(body.IndexOf("late error", StringComparison.Ordinal) < body.IndexOf("a warning", StringComparison.Ordinal));
        var picture = Assert.Single(message.BodyParts.OfType<MimePart>(), p => p.ContentType.MimeType == "image/png");
        Assert.Equal("exceptionpng@crash.kvw", picture.ContentId);
        Assert.Equal(ContentDisposition.Inline, picture.ContentDisposition?.Disposition);

        Assert.Contains("Log & Stack Trace", File.ReadAllText(CrashReporter.ReportPath));
        // The screenshot is removed once the mail is done, while the report file stays.
        Assert.False(File.Exists(CrashReporter.ScreenShotPath));
        // Two exceptions were logged, but only one report may begin.
        Assert.Equal(1, log.Entries.Count(e => e.Message == "CrashReporter Exception Catched"));
        Assert.True(log.Contains(LogLevel.Info, "send finish"));
        Assert.True(log.Contains(LogLevel.Info, "Assert&Exception Occured"));
    }

    [Fact]
    public void A_mail_that_cannot_be_sent_is_logged_and_the_application_still_quits()
    {
        // Port 0 lets the system choose a free port. Once the listener is stopped nothing answers
        // there, so the reporter's connection fails.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var log = new LogCapture();
        Start(CrashReporter.eCrashWriteType.EWRITEMAIL, port);
        Throw("boom");
        Assert.True(RunUntilQuit());
        Assert.True(log.Contains(LogLevel.Info, "Can't send crashreporter mail, smtp sending error : "));
        // The screenshot is cleaned up on the failure path too.
        Assert.False(File.Exists(CrashReporter.ScreenShotPath));
    }

    [Fact]
    public void Warnings_errors_and_asserts_alone_never_report_and_the_buffers_keep_their_ten_newest()
    {
        using var log = new LogCapture();
        var reporter = Start(CrashReporter.eCrashWriteType.EWRITEFILE);
        Debug.LogWarning("w");
        Debug.LogError("e");
        Debug.Log("plain");
        // Gives the reporter time to poll its buffers, so a report wrongly begun would show as a
        // stopped host or a log line.
        host.RunFor(3);
        Assert.True(host.IsRunning);
        Assert.False(log.Contains(LogLevel.Info, "CrashReporter Exception Catched"));

        // Eleven entries go into a buffer of ten: m0 drops out and m1 becomes the oldest, at index
        // 0. Entries from the lines above are pushed out as well.
        for (var i = 0; i < 11; i++)
            reporter.HandleException("m" + i, string.Empty, LogType.Log);
        Assert.Equal(10, reporter.m_listLogBuffer.Count);
        Assert.EndsWith("Condition : m1", reporter.m_listLogBuffer[0].buffer);
        // The thread handler fills a buffer of its own with the same limit; its entries also carry
        // a time, and a line break before the condition.
        for (var i = 0; i < 11; i++)
            reporter.HandleExceptionThread("t" + i, string.Empty, LogType.Warning);
        Assert.Equal(10, reporter.m_listLogBufferThread.Count);
        Assert.Contains(" Time : ", reporter.m_listLogBufferThread[0].buffer);
        Assert.EndsWith("\r\n Condition : t1", reporter.m_listLogBufferThread[0].buffer);
    }

    [Fact]
    public void Two_exceptions_in_one_second_make_one_file_report_of_the_entries_logged_after_it_began()
    {
        using var log = new LogCapture();
        Start(CrashReporter.eCrashWriteType.EWRITEFILE);
        Throw("first");
        Throw("second");
        Assert.True(RunUntilQuit());
        // The second exception must not start a second report.
        Assert.Equal(1, log.Entries.Count(e => e.Message == "SendDebugToFile"));
        var report = File.ReadAllText(CrashReporter.ReportPath);
        Assert.Contains("Memory Status", report);
        // The poll emptied the buffers when the report began: "first" is not in it.
        Assert.DoesNotContain("first", report);
    }

    [Fact]
    public void The_post_mode_sends_the_report_with_the_memory_of_the_loaded_resources_and_quits_whatever_the_answer()
    {
        // Started from this thread: the reporter watches the log of this thread's world.
        var peer = StartPeer();
        try
        {
            PostReport(peer);
        }
        finally
        {
            StopPeer(peer);
        }
    }

    /// <summary>
    /// Blocks instead of awaiting, because a continuation after an await could resume on another
    /// thread.
    /// </summary>
    private static GameServer StartPeer() => GameServer.StartAsync().GetAwaiter().GetResult();

    private static void StopPeer(GameServer peer) => peer.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private void PostReport(GameServer peer)
    {
        // Held while the report is made, so each kind holds at least these bytes.
        var texture = new Texture2D(128, 64);
        var mesh = new Mesh();
        mesh.SetVertices(new System.Numerics.Vector3[1000]);
        var material = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!);
        material.SetColor("_Tint", Color.White);
        var clip = new AnimationClip();
        clip.SetCurve("", typeof(Transform), "LocalPosition.X", new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1)));
        var reporter = Start(CrashReporter.eCrashWriteType.EWRITESERVER);
        // Set after the start but before any frame runs, so the report finds it when it posts.
        reporter.m_strPostURL = peer.BaseUrl + "crash";
        Throw("boom");
        // The post is bounded work each frame waits for.
        Assert.True(host.RunUntilSettled(() => !host.IsRunning, TimeSpan.FromSeconds(60), 200));

        var post = Assert.Single(peer.Requests, r => r.Path == "/crash");
        Assert.Equal("POST", post.Method);
        Assert.Contains("Condition : System.InvalidOperationException: boom", post.Body);
        // The labels are matched exactly as the report spells them, and only the first three
        // figures carry a unit. The whole body is the failure message, so a changed layout can be
        // read from the test output.
        var figures = System.Text.RegularExpressions.Regex.Match(post.Body,
            "Texture:(\\d+)Bytes\r\nMash:(\\d+)Bytes\r\nMaterial:(\\d+)Bytes\r\nAnimation:(\\d+)\r\nAudio:(\\d+)\r\n");
        Assert.True(figures.Success, post.Body);
        // Group 0 is the whole match, so the figures count from 1: texture, mesh, material,
        // animation, audio.
        long Figure(int i) => long.Parse(figures.Groups[i].Value, System.Globalization.CultureInfo.InvariantCulture);
        // These are lower bounds, since other resources may be loaded too. The texture alone needs
        // 128 × 64 × 4 = 32768 bytes, and the mesh 1000 vertices of three 4-byte floats, 12000
        // bytes.
        Assert.True(Figure(1) >= 128 * 64 * 4, "textures " + Figure(1));
        Assert.True(Figure(2) >= 1000 * 12, "meshes " + Figure(2));
        Assert.True(Figure(3) >= 16, "materials " + Figure(3));
        Assert.True(Figure(4) >= 2 * 12, "clips " + Figure(4));
        // Without this the collector could take the objects after their last use above, and the
        // figures could fall below the bounds.
        GC.KeepAlive((texture, mesh, material, clip));
    }

    [Fact]
    public void The_analytics_mode_sends_one_event_of_the_trace_then_writes_the_file_and_quits()
    {
        // The event list is static and may already hold events from other tests, so only those
        // added after this count are examined.
        var events = AppAnalytics.Events.Length;
        using var log = new LogCapture();
        Start(CrashReporter.eCrashWriteType.EWRITEGAv3);
        Throw("boom");
        Assert.True(RunUntilQuit());

        var sent = Assert.Single(AppAnalytics.Events.Skip(events), e => e.Name == "Exception");
        Assert.StartsWith("[Exception] ", sent.ParameterName);
        Assert.Contains("Throw", (string)sent.Value);
        Assert.Equal(1, log.Entries.Count(e => e.Message == "send crash report to google"));
        // This mode also writes the file, so both steps are expected once each.
        Assert.Equal(1, log.Entries.Count(e => e.Message == "SendDebugToFile"));
        Assert.Contains("Memory Status", File.ReadAllText(CrashReporter.ReportPath));
        Assert.True(log.Contains(LogLevel.Info, "Assert&Exception Occured"));
    }

    [Fact]
    public void Empty_start_values_keep_the_construction_values_and_the_off_mode_hooks_nothing()
    {
        var reporter = new CrashReporter();
        // Empty strings count as not given: the version keeps its "1.0", and the project name and
        // mailing list stay null.
        reporter.StartCrashReporter(go, "", CrashReporter.eCrashWriteType.EWRITEFILE, "", "", "", "");
        Assert.Equal("1.0", reporter.m_strBuild_version);
        Assert.Null(reporter.m_strProjectName);
        Assert.Null(reporter.m_strMailingList);

        using var log = new LogCapture();
        var off = new CrashReporter();
        // The off mode accepts an object without a behaviour, because it starts no routine; the
        // file mode below throws for the same kind of object.
        off.StartCrashReporter(new SceneObject("bare"), "p", CrashReporter.eCrashWriteType.EWRITEOFF, "2", "", "", "");
        Assert.Empty(off.m_listLogBuffer);
        Assert.Throws<InvalidOperationException>(() => new CrashReporter().StartCrashReporter(new SceneObject("bare"), "p", CrashReporter.eCrashWriteType.EWRITEFILE, "2", "", "", ""));
    }

    /// <summary>
    /// The name is the text before the bracket of the first frame, even if that bracket never
    /// closes. If the first frame is SGUtil.Assert, it becomes the tag and the next frame gives the
    /// name, which stays empty when there is none.
    /// </summary>
    [Theory]
    [InlineData("no frames here", "[Exception] ")]
    [InlineData("Game.Run (at a.cs:1)\nGame.Main (at b.cs:2)", "[Exception] Game.Run")]
    [InlineData("SGUtil.Assert (at u.cs:3)\nGame.Check (at c.cs:4)", "[SGUtil.Assert] Game.Check")]
    [InlineData("SGUtil.Assert (at u.cs:3)", "[SGUtil.Assert] ")]
    [InlineData("Game.Run (x\nplain line", "[Exception] Game.Run")]
    public void The_first_function_of_a_trace_names_the_analytics_action(string trace, string expected) =>
        Assert.Equal(expected, CrashReporter.GetFirstFunctionName(trace));
}
