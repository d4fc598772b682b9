/*
 * Checks that BackgroundWork.WaitIdle returns false while a job opened by Begin has not reached
 * End, and true once End is called from another thread.
 */
using Kvw.Engine;

namespace Kvw.Engine.Tests.Frame;

public sealed class BackgroundWorkTests
{
    [Fact]
    public void A_wait_ends_when_the_last_job_ends_on_its_thread_and_fails_while_one_outlives_the_limit()
    {
        using var release = new ManualResetEventSlim();
        BackgroundWork.Begin();
        var worker = new Thread(() =>
        {
            release.Wait();
            BackgroundWork.End();
        }) { IsBackground = true };
        worker.Start();
        try
        {
            Assert.False(BackgroundWork.WaitIdle(TimeSpan.FromMilliseconds(50)));
        }
        finally
        {
            // Set even if the assertion fails; otherwise the job would stay open and spoil other
            // waits.
            release.Set();
        }
        // Other tests' loads may still be running: the limit only has to outlast them.
        Assert.True(BackgroundWork.WaitIdle(TimeSpan.FromSeconds(30)));
        worker.Join();
    }
}
