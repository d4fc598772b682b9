/*
 * Checks that WebRequest2.LoadingRequest keeps the input lock balanced, whether it posts
 * immediately or not. Calls are queued by the builder methods, LoadingRequest takes the lock and
 * sends the queue, and the lock is returned after the caller's callback. The tests read
 * InternalSceneLocker's count at each stage, through a failed post, an empty queue and a throwing
 * callback.
 */
using Kvw.Peers;
using Kvw.Shell;
using Kvw.Web;

namespace Kvw.Game.Tests.web;

[Collection(WebCollection.Name)]
public sealed class LoadingRequestTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_lock_is_held_from_the_call_until_the_callback_has_run_across_a_resend(bool immediate)
    {
        await using var rig = WebRig.Start();
        rig.Peer.Fail(new GameFault(GameFaultKind.Status, Status: 500));
        var seen = new List<int>();
        new WebRequest2().getInfo();
        // The callback records the lock count it sees. A 1 in that list proves the lock is
        // released after the callback and not before it.
        WebRequest2.LoadingRequest(_ => seen.Add(InternalSceneLocker.LockInputCount), immediate);
        Assert.Equal(1, InternalSceneLocker.LockInputCount);
        rig.Until(() => NetworkFailedPopup.Waiting.Count == 1, "the failure box");
        Assert.Equal(1, InternalSceneLocker.LockInputCount);

        // The left button sends the failed batch again; until it is clicked the lock stays held
        // and the callback waits.
        NetworkFailedPopup.Waiting[0].Box.OnClickedLeft();
        rig.Until(() => seen.Count == 1, "the resent reply");
        Assert.Equal([1], seen);
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task With_nothing_queued_nothing_is_posted_nobody_is_called_and_the_lock_is_as_it_was(bool immediate)
    {
        await using var rig = WebRig.Start();
        // A lock taken by someone else makes the starting count 1, so both a leaked lock (2) and
        // one released too often (0) would show.
        InternalSceneLocker.LockInput(true);
        var called = false;
        new WebRequest2().getSongInfo();
        WebRequest2.LoadingRequest(_ => called = true, immediate);
        Assert.Equal(1, InternalSceneLocker.LockInputCount);
        // Several frames pass so that a request which is merely postponed would also be noticed.
        rig.Host.RunFrames(5);
        Assert.False(called);
        Assert.Empty(rig.Peer.Requests);
        Assert.Equal(1, InternalSceneLocker.LockInputCount);
    }

    [Fact]
    public async Task A_callback_that_throws_still_gives_the_lock_back_and_a_plain_request_without_one_runs_nothing()
    {
        await using var rig = WebRig.Start();
        new WebRequest2().getInfo();
        WebRequest2.LoadingRequest(_ => throw new InvalidOperationException("caller failed"), true);
        rig.Settle();
        Assert.Equal(0, InternalSceneLocker.LockInputCount);

        new WebRequest2().getInfo();
        // A plain Request takes no lock, hence the 0 straight after it.
        WebRequest2.Request(null);
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
        rig.Settle();
        // Two posts for two requests: the exception neither causes a resend nor blocks the next
        // batch.
        Assert.Equal(2, rig.Peer.Posts.Count);
        Assert.Empty(NetworkFailedPopup.Waiting);
    }
}
