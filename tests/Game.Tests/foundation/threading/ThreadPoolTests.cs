using Kvw.Engine;
using Vantor.Foundation.Threading;
using ThreadPool = Vantor.Foundation.Threading.ThreadPool;

namespace Kvw.Game.Tests.foundation.threading;

public class ThreadPoolTests
{
    [Fact]
    public void Queue_operations_on_empty_and_filled_queues()
    {
        var queue = new InterlockedQueue<string>();
        Assert.True(queue.IsEmpty);
        Assert.False(queue.TryDequeue(out var taken));
        Assert.Null(taken);
        Assert.False(queue.TryPeek(out taken));
        Assert.Null(taken);
        Assert.Empty(queue.FlushToList());

        var filled = new InterlockedQueue<int>([1, 2, 3]);
        Assert.True(filled.TryPeek(out var head));
        Assert.Equal(1, head);
        Assert.Equal(3, filled.Count);
        filled.Enqueue(4);
        Assert.True(filled.TryDequeue(out head));
        Assert.Equal(1, head);
        var into = new List<int> { 0 };
        filled.FlushToList(into);
        Assert.Equal([0, 2, 3, 4], into);
        Assert.True(filled.IsEmpty);
        var sized = new InterlockedQueue<int>(8);
        sized.Enqueue(5);
        sized.Clear();
        Assert.Equal(0, sized.Count);
    }

    [Fact]
    public void Queue_is_safe_from_many_threads()
    {
        var queue = new InterlockedQueue<int>();
        var producers = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            for (var i = 0; i < 1000; i++)
                queue.Enqueue(p * 1000 + i);
        })).ToList();
        producers.ForEach(t => t.Start());
        producers.ForEach(t => t.Join());
        Assert.Equal(Enumerable.Range(0, 4000), queue.FlushToList().Order());
    }

    [Fact]
    public void A_backlog_drains_through_both_workers_without_further_adds()
    {
        var pool = new ThreadPool();
        pool.Initialize();
        using var release = new ManualResetEventSlim(false);
        try
        {
            var order = new InterlockedQueue<int>();
            var blockers = Enumerable.Range(0, 2).Select(_ => new ThreadPool.ConcurrentTask(() => release.Wait())).ToList();
            blockers.ForEach(pool.AddTask);
            // Both workers are busy before the backlog is queued.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (pool.Count > 0 && DateTime.UtcNow < deadline)
                Thread.Sleep(1);
            Assert.Equal(0, pool.Count);
            var backlog = Enumerable.Range(1, 3).Select(i => new ThreadPool.ConcurrentTask(() => order.Enqueue(i), () => order.Enqueue(10 * i))).ToList();
            backlog.ForEach(pool.AddTask);
            release.Set();
            backlog.ForEach(t => t.Join());
            blockers.ForEach(t => t.Join());
            var seen = order.FlushToList();
            Assert.Equal([1, 2, 3, 10, 20, 30], seen.Order());
            Assert.All(backlog, t => Assert.True(t.Completed));
        }
        finally
        {
            // A failed assertion must not leave a worker blocked for Cleanup to join.
            release.Set();
            pool.Cleanup();
        }
    }

    [Fact]
    public void A_failing_task_is_logged_and_completed_and_the_other_worker_keeps_serving()
    {
        using var log = new LogCapture();
        var marker = "boom-" + Guid.NewGuid().ToString("N");
        var pool = new ThreadPool();
        pool.Initialize();
        try
        {
            var completions = 0;
            var failing = new ThreadPool.ConcurrentTask(() => throw new InvalidOperationException(marker), () => Interlocked.Increment(ref completions));
            pool.AddTask(failing);
            failing.Join();
            Assert.True(failing.Completed);
            Assert.Equal(0, completions);

            var failingCompletion = new ThreadPool.ConcurrentTask(() => { }, () => throw new InvalidOperationException(marker + "-done"));
            pool.AddTask(failingCompletion);
            failingCompletion.Join();

            // Both workers have now ended on a failure; a fresh pool shows the survivor case below.
            Assert.True(log.Contains(LogLevel.Exception, marker));
            Assert.True(log.Contains(LogLevel.Exception, marker + "-done"));
        }
        finally
        {
            pool.Cleanup();
        }

        var second = new ThreadPool();
        second.Initialize();
        try
        {
            var fail = new ThreadPool.ConcurrentTask(() => throw new InvalidOperationException(marker + "-2"));
            second.AddTask(fail);
            fail.Join();
            var later = Enumerable.Range(0, 4).Select(_ => new ThreadPool.ConcurrentTask(() => Thread.Sleep(1))).ToList();
            later.ForEach(second.AddTask);
            later.ForEach(t => t.Join());
            Assert.All(later, t => Assert.True(t.Completed));
        }
        finally
        {
            second.Cleanup();
        }
    }

    [Fact]
    public void Cleanup_drops_what_is_still_queued()
    {
        var pool = new ThreadPool();
        pool.Initialize();
        using var release = new ManualResetEventSlim(false);
        var blockers = Enumerable.Range(0, 2).Select(_ => new ThreadPool.ConcurrentTask(() => release.Wait())).ToList();
        blockers.ForEach(pool.AddTask);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (pool.Count > 0 && DateTime.UtcNow < deadline)
            Thread.Sleep(1);
        var queued = new ThreadPool.ConcurrentTask(() => { });
        pool.AddTask(queued);
        var cleanup = new Thread(pool.Cleanup);
        cleanup.Start();
        // Cleanup blocks in joining the busy workers only after it has asked them to exit.
        while ((cleanup.ThreadState & ThreadState.WaitSleepJoin) == 0 && DateTime.UtcNow < deadline)
            Thread.Sleep(1);
        release.Set();
        cleanup.Join();
        Assert.Equal(0, pool.Count);
        Assert.All(blockers, t => Assert.True(t.Completed));
        Assert.False(queued.Completed);
    }
}
