/*
 * Exercises the plain GET helper against a local GameServer, and the object that hosts the web
 * coroutines inside a HeadlessHost. SimpleWeb.Get raises InternalSceneLocker.LockInputCount at
 * once, and its callback runs later, while the rig runs frames in Until. The lock count, the
 * loading indicator and the WebTaskManager singleton are static, so a test that left them changed
 * could disturb the next.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Peers;
using Kvw.Shell;
using Kvw.Web;

namespace Kvw.Game.Tests.web;

[Collection(WebCollection.Name)]
public sealed class SimpleWebAndTaskHostTests
{

    [Fact]
    public async Task Each_get_holds_the_lock_until_its_callback_has_run_and_a_failure_closes_the_spinner()
    {
        await using var server = await GameServer.StartAsync();
        using var rig = new OlderSceneRig();
        server.Page("more/list.json", "{\"content_list\":[]}");
        var answers = new List<(bool Ok, string Text, int Lock)>();
        SimpleWeb.Get(server.BaseUrl + "more/list.json", (ok, text) => answers.Add((ok, text, InternalSceneLocker.LockInputCount)));
        SimpleWeb.Get(server.BaseUrl + "more/list.json", (ok, text) => answers.Add((ok, text, InternalSceneLocker.LockInputCount)));
        Assert.Equal(2, InternalSceneLocker.LockInputCount);
        rig.Until(() => answers.Count == 2, "both answers");
        // Each callback records the count while its own lock is still held, so the first to finish
        // sees 2 and the other 1. Sorting by that count leaves out of account which entry comes
        // first.
        Assert.Equal([(true, "{\"content_list\":[]}", 2), (true, "{\"content_list\":[]}", 1)], answers.OrderByDescending(a => a.Lock));
        Assert.Equal(0, InternalSceneLocker.LockInputCount);

        // The test opens the spinner itself; the failing Get closes it, and still holds its lock
        // while the callback runs.
        LoadingIndicator.Open(true, true);
        Assert.True(LoadingIndicator.IsOpen);
        answers.Clear();
        SimpleWeb.Get(server.BaseUrl + "missing.json", (ok, text) => answers.Add((ok, text, InternalSceneLocker.LockInputCount)));
        rig.Until(() => answers.Count == 1, "the failure");
        var failure = answers[0];
        Assert.False(failure.Ok);
        Assert.Contains("404", failure.Text);
        Assert.Equal(1, failure.Lock);
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
        Assert.False(LoadingIndicator.IsOpen);
    }

    [Fact]
    public async Task A_long_reply_reaches_its_callback_whole_and_the_log_only_as_its_first_characters()
    {
        await using var server = await GameServer.StartAsync();
        using var rig = new OlderSceneRig();
        using var log = new LogCapture();
        var list = "{\"content_list\":[\"" + new string('m', 100_000) + "\"]}";
        server.Page("more/list.json", list);
        string? answer = null;
        SimpleWeb.Get(server.BaseUrl + "more/list.json", (_, text) => answer = text);
        rig.Until(() => answer != null, "the answer");
        Assert.Equal(list, answer);
        var line = Assert.Single(log.Entries, e => e.Message.StartsWith("SimpleWeb Recv: ", StringComparison.Ordinal)).Message;
        // The slice needs a list longer than LoggedReplyLength, which the 100,000 filler
        // characters provide; the ellipsis marks the cut.
        Assert.Equal("SimpleWeb Recv: " + list[..MarlWWWContext.LoggedReplyLength] + "…", line);
    }

    [Fact]
    public void The_task_host_is_made_again_once_a_restart_destroyed_it()
    {
        using var host = new HeadlessHost();
        var first = WebTaskManager.singleton;
        Assert.Equal("WebTaskManager", first.Owner.Name);
        Assert.Same(first, WebTaskManager.singleton);
        var steps = 0;
        WebTaskManager.StartTask(Count(() => steps++));
        // StartTask runs the routine up to its first yield at once, before any frame.
        Assert.Equal(1, steps);

        EngineObject.Destroy(first.Owner);
        host.RunFrame();
        var second = WebTaskManager.singleton;
        Assert.NotSame(first, second);
        Assert.Equal("WebTaskManager", second.Owner.Name);
        // Read after the frame that carries out the destruction, so a last step in that frame
        // would not matter; from here on the old routine must stand still.
        var before = steps;
        host.RunFrames(3);
        Assert.Equal(before, steps);
    }

    /// <summary>
    /// Has no end of its own: it steps once per resume until its host is destroyed.
    /// </summary>
    private static System.Collections.IEnumerator Count(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }
}
