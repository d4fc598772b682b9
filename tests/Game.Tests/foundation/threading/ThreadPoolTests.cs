/*
 * Exercises an interlocked queue and a pool that runs queued tasks on two worker threads. The pool
 * tests start it with Initialize, hand tasks over with AddTask, wait for them through Joined and
 * end with Cleanup. Where a test needs tasks to stay queued, Occupy first parks one blocker on
 * each worker, and nothing behind them moves until the release event is set. Waits on tasks and
 * events are bounded by Limit, so a hang becomes a failed assertion.
 */
using Kvw.Engine;
using Vantor.Foundation.Threading;
using ThreadPool = Vantor.Foundation.Threading.ThreadPool;

namespace Kvw.Game.Tests.foundation.threading;

public class ThreadPoolTests
{
    [Fact]
    public void Queue_operations_on_empty_and_filled_queues()
    {
        // On an empty queue both Try methods return false and leave null in the out variable, and
        // flushing gives an empty list, not null.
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
        // Flushing into a list appends: the 0 already there stays in front, then come 2, 3 and 4,
        // since 1 was dequeued above. The flush also empties the queue.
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
        // Producer p adds p * 1000 to p * 1000 + 999, so the four ranges meet without gap or
        // overlap as 0 to 3999, and a lost or doubled item shows.
        var producers = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            for (var i = 0; i < 1000; i++)
                queue.Enqueue(p * 1000 + i);
        })).ToList();
        producers.ForEach(t => t.Start());
        producers.ForEach(t => t.Join());
        // Sorted first, because the order in which the threads interleave is not fixed.
        Assert.Equal(Enumerable.Range(0, 4000), queue.FlushToList().Order());
    }

    // Long enough for any loaded machine; reached only when something hangs.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Waits up to Limit for each task in turn. A true Join means only that the task is over, not
    /// that it succeeded: the failure test joins tasks that threw.
    /// </summary>
    private static void Joined(params ThreadPool.ConcurrentTask[] tasks)
    {
        foreach (var t in tasks)
            Assert.True(t.Join(Limit), "a task did not complete");
    }

    /// <summary>Two tasks that hold both workers until released; returns once both are running.</summary>
    private static ThreadPool.ConcurrentTask[] Occupy(ThreadPool pool, ManualResetEventSlim release)
    {
        // Each blocker signals and then stays in its wait, so the count reaches zero only when two
        // workers hold one each. A single worker would make the wait below time out.
        using var running = new CountdownEvent(2);
        var blockers = new[]
        {
            new ThreadPool.ConcurrentTask(() => { running.Signal(); release.Wait(Limit); }),
            new ThreadPool.ConcurrentTask(() => { running.Signal(); release.Wait(Limit); }),
        };
        foreach (var b in blockers)
            pool.AddTask(b);
        Assert.True(running.Wait(Limit), "the workers did not take both blockers");
        return blockers;
    }

    [Fact]
    public void A_backlog_drains_through_both_workers_without_further_adds()
    {
        var pool = new ThreadPool();
        pool.Initialize();
        using var release = new ManualResetEventSlim(false);
        try
        {
            var blockers = Occupy(pool, release);
            // The first backlog task waits for the second, so the backlog drains only when both workers take from it.
            using var secondRan = new ManualResetEventSlim(false);
            // Actions record 1 to 3 and completion callbacks 10 to 30, so one list shows that both
            // parts of each task ran.
            var order = new InterlockedQueue<int>();
            var backlog = new[]
            {
                new ThreadPool.ConcurrentTask(() => { Assert.True(secondRan.Wait(Limit)); order.Enqueue(1); }, () => order.Enqueue(10)),
                new ThreadPool.ConcurrentTask(() => { order.Enqueue(2); secondRan.Set(); }, () => order.Enqueue(20)),
                new ThreadPool.ConcurrentTask(() => order.Enqueue(3), () => order.Enqueue(30)),
            };
            foreach (var t in backlog)
                pool.AddTask(t);
            // Count covers waiting tasks only: the two running blockers are left out. It is steady
            // here because no worker is free to take from the queue.
            Assert.Equal(3, pool.Count);
            release.Set();
            // The list is read only after these joins. It can hold 10, 20 and 30 for certain only
            // because Join waits for the completion callback too.
            Joined(backlog);
            Joined(blockers);
            Assert.Equal([1, 2, 3, 10, 20, 30], order.FlushToList().Order());
            Assert.Equal(0, pool.Count);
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
        // A unique text tells this test's log records from those of other tests.
        var marker = "boom-" + Guid.NewGuid().ToString("N");
        var pool = new ThreadPool();
        // Workers started outside this test's flow, as a shared pool's are: each task still logs into the flow that queued it.
        using (ExecutionContext.SuppressFlow())
            pool.Initialize();
        try
        {
            var completions = 0;
            var failing = new ThreadPool.ConcurrentTask(() => throw new InvalidOperationException(marker), () => Interlocked.Increment(ref completions));
            pool.AddTask(failing);
            Joined(failing);
            // An action that throws skips its completion callback, yet the task still counts as
            // completed for Join.
            Assert.Equal(0, completions);
            Assert.True(log.Contains(LogLevel.Exception, marker));

            // Now the action succeeds and the callback throws. The suffix matters: the first
            // failure already logged the bare marker, so searching for that again would prove
            // nothing.
            var failingCompletion = new ThreadPool.ConcurrentTask(() => { }, () => throw new InvalidOperationException(marker + "-done"));
            pool.AddTask(failingCompletion);
            Joined(failingCompletion);
            // Both workers have now ended on a failure; a fresh pool shows the survivor case below.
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
            // This failure ends one of the two workers, so the four later tasks depend on the one
            // that is left.
            var fail = new ThreadPool.ConcurrentTask(() => throw new InvalidOperationException(marker + "-2"));
            second.AddTask(fail);
            Joined(fail);
            var served = 0;
            var later = Enumerable.Range(0, 4).Select(_ => new ThreadPool.ConcurrentTask(() => Interlocked.Increment(ref served))).ToArray();
            foreach (var t in later)
                second.AddTask(t);
            Joined(later);
            Assert.Equal(4, served);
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
        var blockers = Occupy(pool, release);
        var queued = new ThreadPool.ConcurrentTask(() => { });
        pool.AddTask(queued);
        // Cleanup waits for the workers, and they are held until release is set, so it needs its
        // own thread: called here, it would block before release.Set() could be reached.
        var cleanup = new Thread(pool.Cleanup);
        cleanup.Start();
        try
        {
            // The workers are let go only once the exit is asked for, so neither takes the queued task.
            Assert.True(pool.WaitExitRequested(Limit), "cleanup never asked the workers to exit");
            Assert.True(pool.ExitRequested);
        }
        finally
        {
            release.Set();
        }
        Assert.True(cleanup.Join(Limit), "cleanup did not end");
        Assert.Equal(0, pool.Count);
        // Tasks already running are allowed to finish, while the queued one is discarded without
        // being marked completed, even though Count is back to zero.
        Assert.All(blockers, t => Assert.True(t.Completed));
        Assert.False(queued.Completed);
    }
}
