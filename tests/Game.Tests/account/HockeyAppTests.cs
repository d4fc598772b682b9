/*
 * Tests the crash reporting components: what they write when an exception is logged, which recent
 * messages they keep, how stored logs are listed and uploaded, and that the run quits. Most tests
 * build a component with Android(), call ClearOriginalLogEvent so that it takes the log hooks over
 * from the SDK, then send it messages and read the files under logs. Tests that compare dates call
 * PinClock first and must not run a frame before the log is written. The folder and CrashService
 * are reset around each test, because both outlive it.
 */
using System.Globalization;
using System.Text;
using Kvw.Account;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Game.Tests.account;

// The log folder, the process's exception hook and the quit are shared: these tests run alone.
[Collection(ShellCollection.Name)]
public sealed class HockeyAppTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string logs = Application.PersistentDataPath + "/logs/";

    public HockeyAppTests()
    {
        Clean();
        CrashService.Reset();
        host.RunFrame();
    }

    public void Dispose()
    {
        Clean();
        CrashService.Reset();
        host.Dispose();
    }

    /// <summary>
    /// One test puts a plain file where the folder belongs, so both forms are removed. The file is
    /// deleted by its path without the trailing slash, which would name a folder.
    /// </summary>
    private void Clean()
    {
        if (File.Exists(Application.PersistentDataPath + "/logs"))
            File.Delete(Application.PersistentDataPath + "/logs");
        if (Directory.Exists(logs))
            Directory.Delete(logs, true);
    }

    /// <summary>
    /// The object is inactive while the component is added, so exceptionLogging already has its
    /// final value when activation lets the component set up its hooks.
    /// </summary>
    private static HockeyAppAndroidCustom Android(bool exceptionLogging = true)
    {
        var o = new SceneObject("HockeyApp");
        o.SetActive(false);
        var hockey = o.AddComponent<HockeyAppAndroidCustom>();
        hockey.exceptionLogging = exceptionLogging;
        o.SetActive(true);
        return hockey;
    }

    // The moment the tests' crashes happen at, a quarter second into its second.
    private static readonly DateTimeOffset Crash = new(2026, 12, 19, 3, 46, 19, 250, TimeSpan.Zero);

    /// <summary>
    /// The header has whole seconds in UTC, so the 250 milliseconds of Crash do not show in it;
    /// they appear only in the file name.
    /// </summary>
    private const string CrashDate = "Date: Sat Dec 19 03:46:19 UTC 2026";

    // Logs are dated by the world's clock; on the simulated clock it stands still between frames.
    private void PinClock() => host.Clock.UtcStart = Crash.AddSeconds(-host.Clock.RealElapsed);

    /// <summary>
    /// The header block as both writers produce it: three lines, each closed by a newline, with the
    /// date last. The blank line that follows in a log is added by the callers.
    /// </summary>
    private static string Headers(string date) =>
        "Package: " + Application.Identifier + "\nOS: " + SystemInfo.OperatingSystem + "\n" + date + "\n";

    [Fact]
    public void An_exception_writes_its_log_and_the_ten_newest_messages_beside_it_and_quits()
    {
        var hockey = Android();
        hockey.ClearOriginalLogEvent();
        for (var i = 1; i <= 10; i++)
            Debug.Log("message " + i);
        Debug.LogWarning("message 11");
        // Eleven messages were logged and ten are kept, so "message 1" has dropped out. Range(2,
        // 9) yields 2 to 10, and the warning is the tenth entry.
        Assert.Equal(string.Concat(Enumerable.Range(2, 9).Select(i => "[Log] message " + i + "\n")) + "[Warning] message 11\n", hockey.GetLastTenDebugLog());
        Assert.False(host.World.IsQuitRequested);
        PinClock();

        // The line break in the message becomes a space, and the blank line in the stack is
        // skipped. Each remaining stack line gets "  at " in front, so "at A.B()" comes out as "
        // at at A.B()".
        hockey.OnReceiveLog("Boom:\nsecond line", "at A.B()\n\nat C.D()\n", LogType.Exception);

        Assert.True(host.World.IsQuitRequested);
        var files = Directory.GetFiles(logs).Select(f => Path.GetFileName(f)).Order().ToArray();
        // The file name uses local time down to the millisecond, while the header inside uses UTC,
        // so the two can differ by the machine's time zone.
        var name = "LogFile_" + Crash.ToLocalTime().ToString("yyyy-MM-dd-HH_mm_ss_fff", CultureInfo.InvariantCulture);
        Assert.Equal([name + ".desc", name + ".log"], files);
        var logFile = logs + name + ".log";
        Assert.Equal(Headers(CrashDate) + "\nBoom: second line\n  at at A.B()\n  at at C.D()\n\n", File.ReadAllText(logFile));
        Assert.Equal(CrashDate, hockey.GetLogHeaders()[^1]);
        // The description shares the log's name with another extension, which is how the upload
        // finds it. Its text is the kept messages plus one closing newline.
        Assert.Equal(hockey.GetLastTenDebugLog() + "\n", File.ReadAllText(HockeyAppAndroidCustom.MakeDescFileName(logFile)));
        // The exception itself is not one of the ten.
        Assert.DoesNotContain("Boom", hockey.GetLastTenDebugLog(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_sdks_own_log_is_named_and_dated_by_one_reading_of_the_clock()
    {
        var sdk = new SceneObject("sdk").AddComponent<CrashServiceAndroid>();
        PinClock();

        sdk.WriteLogToDisk("Boom", "at A.B()");

        var log = Assert.Single(Directory.GetFiles(logs));
        // The SDK's own writer names its file by UTC ticks and copies message and stack unchanged,
        // unlike the custom component. Name and header must come from the same instant.
        Assert.Equal("LogFile_" + Crash.UtcTicks.ToString(CultureInfo.InvariantCulture) + ".log", Path.GetFileName(log));
        Assert.Equal(Headers(CrashDate) + "\nBoom\nat A.B()\n", File.ReadAllText(log));
    }

    [Fact]
    public void Taking_the_hooks_over_replaces_the_sdks_own_and_without_exception_logging_hooks_nothing()
    {
        var off = Android(exceptionLogging: false);
        // With exceptionLogging off, taking over registers no listener, so the message logged next
        // is not kept.
        off.ClearOriginalLogEvent();
        Debug.Log("unheard");
        Assert.Equal(string.Empty, off.GetLastTenDebugLog());

        // Before the take-over the SDK's own hook stores an exception, but nothing is queued and the run goes on.
        var hockey = Android();
        Debug.Log("before");
        PlatformLog.Exception(new InvalidOperationException("first"));
        Assert.Contains("System.InvalidOperationException: first", LogTexts(), StringComparison.Ordinal);
        Assert.Equal(string.Empty, hockey.GetLastTenDebugLog());
        Assert.False(host.World.IsQuitRequested);

        hockey.ClearOriginalLogEvent();
        // The second call must not register the listener again; if it did, "heard once" would
        // appear twice in the kept messages.
        hockey.ClearOriginalLogEvent();
        Debug.Log("heard once");
        Assert.Equal("[Log] heard once\n", hockey.GetLastTenDebugLog());
        PlatformLog.Exception(new InvalidOperationException("second"));
        Assert.True(host.World.IsQuitRequested);
        Assert.Contains("System.InvalidOperationException: second", LogTexts(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Joins the text of all stored logs, so a test can look for an exception without knowing the
    /// file name, which depends on the clock.
    /// </summary>
    private string LogTexts() => string.Concat(Directory.GetFiles(logs, "*.log").Select(File.ReadAllText));

    [Fact]
    public void A_log_that_cannot_be_written_is_reported_to_the_platform_log_and_the_run_still_ends()
    {
        var hockey = Android();
        hockey.ClearOriginalLogEvent();
        Directory.CreateDirectory(Application.PersistentDataPath);
        // A file named logs makes it impossible to create the folder, so the write fails. The
        // failure must be reported as an error and must not stop the quit.
        File.WriteAllText(Application.PersistentDataPath + "/logs", "in the way");
        using var log = new LogCapture();

        hockey.OnReceiveLog("Boom", "at A.B()", LogType.Exception);

        Assert.True(log.Contains(LogLevel.Error, "Failed to write exception log to file: "));
        Assert.True(host.World.IsQuitRequested);
    }

    /// <summary>
    /// The limit is 199,800 bytes. A description of exactly that size is sent whole; one byte more
    /// loses its first byte and gets "[...]" in front, which makes 199,805 bytes.
    /// </summary>
    [Theory]
    [InlineData(199_800, false)]
    [InlineData(199_801, true)]
    public void A_long_description_goes_into_the_upload_as_its_last_part(int size, bool cut)
    {
        var hockey = Android();
        Directory.CreateDirectory(logs);
        var log = logs + "LogFile_a.log";
        File.WriteAllText(log, "log");
        var desc = new byte[size];
        // Neighbouring bytes differ, so a cut that is off by one byte would not match the expected
        // content.
        for (var i = 0; i < size; i++)
            desc[i] = (byte)('a' + (i % 26));
        File.WriteAllBytes(HockeyAppAndroidCustom.MakeDescFileName(log), desc);

        var field = hockey.CreateForm(log).File("description")!.Value;

        var expected = cut ? [.. Encoding.ASCII.GetBytes("[...]"), .. desc[^199_800..]] : desc;
        Assert.Equal(expected, field.Content);
        Assert.Equal((HockeyAppAndroidCustom.MakeDescFileName(log), "text/plain"), (field.FileName, field.MimeType));

        // A log without a description is still uploaded; the form only leaves that field out.
        File.Delete(HockeyAppAndroidCustom.MakeDescFileName(log));
        Assert.Null(hockey.CreateForm(log).File("description"));
        Assert.NotNull(hockey.CreateForm(log).File("log"));
    }

    [Fact]
    public void Sending_deletes_the_description_of_each_log_the_service_took_and_listing_clears_strangers()
    {
        var hockey = Android();
        Directory.CreateDirectory(logs);
        foreach (var name in new[] { "LogFile_taken", "LogFile_refused" })
        {
            File.WriteAllText(logs + name + ".log", name);
            File.WriteAllText(logs + name + ".desc", name);
        }
        File.WriteAllText(logs + "LogFile_orphan.desc", "orphan");
        File.WriteAllText(logs + "LogFile_x.log.tmp", "left over");
        File.WriteAllText(logs + "notes.txt", "stranger");

        // Listing also tidies the folder: the leftover .tmp and the foreign text file are deleted,
        // while .desc files stay, even the one that has no log.
        var listed = hockey.GetLogFiles();
        Assert.Equal([Path.GetFullPath(logs + "LogFile_refused.log"), Path.GetFullPath(logs + "LogFile_taken.log")], listed.Order());
        Assert.False(File.Exists(logs + "notes.txt"));
        Assert.False(File.Exists(logs + "LogFile_x.log.tmp"));

        // Each log contains its own name, so the simulated service can tell them apart by content
        // and accept just one.
        CrashService.Accept = form => Encoding.UTF8.GetString(form.File("log")!.Value.Content) == "LogFile_taken";
        var send = new SceneObject("sender").AddComponent<RoutineHost>().StartRoutine(hockey.SendLogs(listed));
        Assert.True(host.RunUntil(() => !send.IsRunning, 60));

        // The accepted log is gone together with its description. The refused pair stays, so it
        // can be sent again later.
        Assert.Equal(["LogFile_orphan.desc", "LogFile_refused.desc", "LogFile_refused.log"], Directory.GetFiles(logs).Select(Path.GetFileName).Order());
        var upload = Assert.Single(CrashService.Uploads);
        Assert.Equal("LogFile_taken", Encoding.UTF8.GetString(upload.File("description")!.Value.Content));
    }

    [Fact]
    public void The_ios_plug_in_keeps_the_messages_and_quits_on_an_exception_without_storing_anything()
    {
        var o = new SceneObject("HockeyAppIOS");
        var hockey = o.AddComponent<HockeyAppIOSCustom>();
        host.RunFrame();
        hockey.ClearOriginalLogEvent();
        // Eleven messages go in directly and ten are kept, so the text begins with m2.
        for (var i = 1; i <= 11; i++)
            hockey.OnReceiveLog("m" + i, string.Empty, LogType.Error);
        Assert.StartsWith("[Error] m2\n", hockey.GetLastTenDebugLog(), StringComparison.Ordinal);
        Assert.EndsWith("[Error] m11\n", hockey.GetLastTenDebugLog(), StringComparison.Ordinal);

        Directory.CreateDirectory(logs);
        File.WriteAllText(logs + "LogFile_a.log", "a");
        // The iOS component lists nothing although a log exists, and the exception below adds no
        // file: only the planted one is left at the end.
        Assert.Empty(hockey.GetLogFiles());
        Assert.Equal("/x/LogFile_a.desc", HockeyAppIOSCustom.MakeDescFileName("/x/LogFile_a.log"));
        hockey.OnReceiveLog("Boom", "at A.B()", LogType.Exception);
        Assert.True(host.World.IsQuitRequested);
        Assert.Equal(["LogFile_a.log"], Directory.GetFiles(logs).Select(Path.GetFileName));
    }

    [Fact]
    public void The_log_handler_passes_messages_to_its_callback_or_drops_them()
    {
        var passed = new List<(string, string, LogType)>();
        var handler = new HockeyAppLogHandler((m, s, t) => passed.Add((m, s, t)));
        var e = Thrown("bad");
        handler.LogFormat(LogType.Warning, null, "{0} of {1}", 3, "four");
        handler.LogException(e, null);
        // A formatted message has no stack, so an empty one is passed on. An exception is passed
        // as its message and stack trace, with type Exception.
        Assert.Equal([("3 of four", string.Empty, LogType.Warning), ("bad", e.StackTrace!, LogType.Exception)], passed);

        var dropping = new HockeyAppLogHandler(null);
        dropping.LogFormat(LogType.Error, null, "{0}", "x");
        dropping.LogException(e, null);
        Assert.Equal(2, passed.Count);
    }

    /// <summary>
    /// The exception is really thrown and caught because .NET fills StackTrace only on a throw; on
    /// a newly created one it would be null.
    /// </summary>
    private static Exception Thrown(string message)
    {
        try
        {
            throw new InvalidOperationException(message);
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }
}
