/*
 * Checks where a message written through PlatformLog ends up: in a LogCapture, in the log file, in
 * MessageReceived hooks and in the current Handler. The tests log from their own thread, from
 * threads that inherit its execution context and from threads that do not, then compare what the
 * receivers hold. Hooks, handler and log file path are set through static members, so the tests
 * that change them put them back in a finally block.
 */
namespace Kvw.Engine.Tests.Core;

public class PlatformLogTests
{
    [Fact]
    public void Entries_reach_a_capture_sink_with_their_level()
    {
        using var capture = new LogCapture();
        PlatformLog.Warning("careful " + nameof(Entries_reach_a_capture_sink_with_their_level));
        PlatformLog.Exception(new InvalidOperationException("boom-xyz"));
        Assert.True(capture.Contains(LogLevel.Warning, "careful " + nameof(Entries_reach_a_capture_sink_with_their_level)));
        Assert.True(capture.Contains(LogLevel.Exception, "boom-xyz"));
    }

    /// <summary>
    /// Bounds the joins, so a stuck thread becomes a failed assertion instead of a hung run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    // A thread outside the calling flow, as a test running beside this one is.
    private static void Elsewhere(Action action)
    {
        Thread thread;
        // Thread.Start captures the execution context, so it has to happen while the flow is
        // suppressed; the new thread then begins without the caller's AsyncLocal values. The flow
        // is restored before the join.
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() => action());
            thread.Start();
        }
        Assert.True(thread.Join(Limit));
    }

    /// <summary>
    /// Runs the action on a new thread that inherits the caller's execution context. The join means
    /// its log entries are made before the caller goes on.
    /// </summary>
    private static void Started(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        Assert.True(thread.Join(Limit));
    }

    [Fact]
    public async Task A_capture_hears_its_own_flow_and_the_work_it_starts_and_never_another_flow()
    {
        var id = Guid.NewGuid().ToString("N");
        var otherHeard = new List<string>();
        // Disposed by hand near the end and again when the method returns, so a second Dispose
        // must do no harm.
        using var capture = new LogCapture();
        PlatformLog.Info("own " + id);
        Started(() => PlatformLog.Info("own thread " + id));
        await Task.Run(() => PlatformLog.Error("own task " + id)).WaitAsync(Limit);
        Elsewhere(() =>
        {
            PlatformLog.Exception(new InvalidOperationException("neighbour " + id));
            // Made after the neighbour's exception, so it must hold just the warning that follows.
            using var other = new LogCapture();
            PlatformLog.Warning("other's " + id);
            otherHeard.AddRange(other.Entries.Select(e => e.Message));
        });
        // The order is certain because each piece of work is joined or awaited before the next one
        // logs.
        Assert.Equal(["own " + id, "own thread " + id, "own task " + id], capture.Entries.Select(e => e.Message));
        Assert.Equal(["other's " + id], otherHeard);

        // Ended, it hears nothing more, not even from work its flow still runs.
        capture.Dispose();
        Started(() => PlatformLog.Info("late " + id));
        Assert.Equal(3, capture.Entries.Count);
    }

    [Fact]
    public void A_capture_made_in_a_world_hears_its_frames_and_the_work_started_in_it_before_the_capture()
    {
        var id = Guid.NewGuid().ToString("N");
        using var host = new HeadlessHost();
        using var go = new ManualResetEventSlim();
        // Started in the world's flow before there is a capture, as a host's own threads are.
        var early = new Thread(() =>
        {
            go.Wait(Limit);
            PlatformLog.Info("early " + id);
        });
        early.Start();
        using var capture = new LogCapture();
        // Opened only now, so the early thread logs after the capture exists although its context
        // was taken before. The entry can therefore not depend on the capture having flowed into
        // that thread.
        go.Set();
        Assert.True(early.Join(Limit));
        host.World.Post(() => PlatformLog.Info("frame " + id));
        host.RunFrame();
        Elsewhere(() =>
        {
            using var beside = new HeadlessHost();
            beside.World.Post(() => PlatformLog.Info("another world's frame " + id));
            beside.RunFrame();
        });
        Assert.Equal(["early " + id, "frame " + id], capture.Entries.Select(e => e.Message));
    }

    [Fact]
    public void A_log_file_receives_entries()
    {
        // The GUID names a directory that does not exist yet, so logging has to create it along
        // with the file.
        var path = Path.Combine(Path.GetTempPath(), "kvw-log-" + Guid.NewGuid().ToString("N"), "log.txt");
        var previous = PlatformLog.LogFilePath;
        try
        {
            PlatformLog.SetLogFile(path);
            PlatformLog.Info("to-the-file-" + nameof(A_log_file_receives_entries));
            // File.ReadAllText does not share the file for writing, so on Windows it would fail
            // while a writer still held it open. Setting null first ends the logging to this path.
            PlatformLog.SetLogFile(null);
            Assert.Contains("to-the-file-" + nameof(A_log_file_receives_entries), File.ReadAllText(path));
        }
        finally
        {
            PlatformLog.SetLogFile(previous);
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void The_default_log_file_is_under_the_data_root()
    {
        // The default file can hold entries of other tests, so the text must be unique to this
        // call.
        var marker = "default-file-" + Guid.NewGuid().ToString("N");
        PlatformLog.Warning(marker);
        var path = PlatformLog.LogFilePath;
        Assert.NotNull(path);
        Assert.StartsWith(Application.DataRoot, path);
        // The log file is still in use here, so the reader has to allow for a writer that holds it
        // open.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.Contains(marker, reader.ReadToEnd());
    }

    private sealed class RecordingHandler : ILogHandler
    {
        public readonly List<string> Seen = [];

        public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args) =>
            Seen.Add(logType + " " + string.Format(format, args));

        public void LogException(Exception exception, EngineObject? context) => Seen.Add("exception " + exception.Message);
    }

    [Fact]
    public void Main_thread_hooks_hear_every_message_of_their_world_before_its_handler_and_no_other_worlds()
    {
        // Made first, so that the world of the host made after it is the current one when the hook
        // and handler are set.
        using var other = new HeadlessHost();
        using var host = new HeadlessHost();
        host.RunFrame();
        var heard = new List<string>();
        var handler = new RecordingHandler();
        // Notes how many messages the handler had seen at that moment: 0, 1 and 2 for the first
        // three show that the hook runs before the handler.
        LogCallback hook = (condition, stack, type) => heard.Add(type + " " + condition + (stack.Length > 0 ? " +stack" : "") + " before " + handler.Seen.Count);
        PlatformLog.MessageReceived += hook;
        PlatformLog.Handler = handler;
        try
        {
            // The braces show that a message is not used as a format itself: with no arguments,
            // "{0}" would make string.Format throw in the handler.
            PlatformLog.Info("one {0}");
            PlatformLog.Error("two");
            PlatformLog.Exception(Thrown("three"));
            // Logged off the main thread, this reaches the handler but not the hook, so heard
            // stays at three entries.
            var worker = new Thread(() => PlatformLog.Info("from a worker"));
            worker.Start();
            Assert.True(worker.Join(TimeSpan.FromSeconds(60)));
            other.World.MakeCurrent();
            PlatformLog.Info("another world's");
            // Switched back so that the cleanup acts on the world in which the hook and handler
            // were set.
            host.World.MakeCurrent();

            Assert.Equal(["Log one {0} before 0", "Error two before 1", "Exception System.InvalidOperationException: three +stack before 2"], heard);
            Assert.Equal(["Log one {0}", "Error two", "exception three", "Log from a worker"], handler.Seen);
        }
        finally
        {
            PlatformLog.MessageReceived -= hook;
            PlatformLog.Handler = PlatformLog.DefaultHandler;
        }
        PlatformLog.Info("after");
        Assert.Equal(3, heard.Count);
        Assert.Same(PlatformLog.DefaultHandler, PlatformLog.Handler);
    }

    [Fact]
    public void A_hook_that_logs_is_not_called_again_for_its_own_message()
    {
        using var host = new HeadlessHost();
        var calls = 0;
        LogCallback hook = (_, _, _) =>
        {
            // If the hook were called for its own warning it would log again without end; one call
            // shows that the nested message skips it, while the capture still receives it.
            calls++;
            PlatformLog.Warning("logged by the hook");
        };
        PlatformLog.MessageReceived += hook;
        using var capture = new LogCapture();
        try
        {
            PlatformLog.Info("start");
        }
        finally
        {
            PlatformLog.MessageReceived -= hook;
        }
        Assert.Equal(1, calls);
        Assert.True(capture.Contains(LogLevel.Warning, "logged by the hook"));
    }

    /// <summary>
    /// An exception gets its stack trace by being thrown, and the hook test expects a non-empty
    /// stack for this one.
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
