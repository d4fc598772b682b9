using Kvw.Engine;

namespace Kvw.Game.Tests;

/// <summary>
/// Frames against the local peers: each frame runs only once the work begun before it (loads, decodes, the
/// world's web requests) has ended, so a peer's answer is seen in the frame after the one that asked,
/// however busy the machine is. The limit only turns a hang into a failure.
/// </summary>
public static class Settled
{
    public static readonly TimeSpan WorkLimit = TimeSpan.FromSeconds(60);

    /// <summary>Runs <paramref name="frame"/> until the condition holds, each time once the host's work has settled.</summary>
    public static void Until(HeadlessHost host, Action frame, Func<bool> done, string what, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
                return;
            Assert.True(host.IsRunning, "the host stopped while waiting for " + what);
            Assert.True(host.WaitForWork(WorkLimit), "the work did not end while waiting for " + what);
            frame();
        }
        Assert.True(done(), "no frame brought " + what);
    }

    /// <summary>
    /// Runs frames while a request the test holds on purpose is in flight (it ends on the test's own signal,
    /// so no frame may wait for it); the limit is generous real time.
    /// </summary>
    public static void UntilHeld(Action frame, Func<bool> done, string what, double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            frame();
            Thread.Yield();
        }
    }
}
