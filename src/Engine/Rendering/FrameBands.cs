using System.Runtime.ExceptionServices;

namespace Kvw.Engine;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> in bands of rows on the calling thread and a few threads kept for the
/// process: they are started at the first frame worth sharing and then only woken, each frame, by a signal. Bands
/// are taken one after another by whichever thread is free, so a thread the system holds back costs only its band.
/// One frame at a time uses them; a frame drawn on another thread meanwhile is drawn on that thread alone, with the
/// same pixels. Nothing is allocated per frame.
/// </summary>
internal static class FrameBands
{
    /// <summary>Threads a frame is drawn on, the caller's included (1: on the caller's alone). Tests change it.</summary>
    internal static int Threads = DefaultThreads();

    /// <summary>Rows of a band; 0 for the count's own choice. Tests change it.</summary>
    internal static int BandRows;

    // Below this many rows a band costs more in walking the commands than it saves.
    private const int MinRows = 16;
    private const int MaxThreads = 8;

    private static readonly object Gate = new();
    // Plain events rather than slim ones: a slim event's wait and its set meet on a lock, and the runtime makes that
    // lock's storage for waiting the first time the two collide, in whichever frame that happens to be.
    private static readonly AutoResetEvent Done = new(false);
    private static Worker[] workers = [];
    private static DrawList? job;
    private static int bands;
    private static int rows;
    private static int nextBand;
    private static int pending;
    private static ExceptionDispatchInfo? failure;
    private static bool exitHooked;

    /// <summary>About one thread per core beside the caller's, at most <see cref="MaxThreads"/>, none where there is one core.</summary>
    internal static int DefaultThreads() => Math.Clamp(Environment.ProcessorCount - 1, 1, MaxThreads);

    /// <summary>Threads waiting for frames now (started, not stopped).</summary>
    internal static int Running
    {
        get
        {
            lock (Gate)
                return workers.Length;
        }
    }

    public static void Draw(DrawList list)
    {
        var height = list.Height;
        var threads = Math.Clamp(Threads, 1, MaxThreads);
        var bandRows = BandRows > 0 ? BandRows : Math.Max(MinRows, (height + (threads * 3) - 1) / (threads * 3));
        if (threads == 1 || list.Count == 0 || height <= bandRows || !Monitor.TryEnter(Gate))
        {
            list.Draw(0, height);
            return;
        }
        try
        {
            var helpers = threads - 1;
            if (workers.Length < helpers)
                Start(helpers);
            job = list;
            rows = bandRows;
            bands = (height + bandRows - 1) / bandRows;
            nextBand = 0;
            failure = null;
            helpers = Math.Min(helpers, bands - 1);
            pending = helpers;
            Done.Reset();
            for (var i = 0; i < helpers; i++)
                workers[i].Go.Set();
            TakeBands();
            if (helpers > 0)
                WaitForHelpers();
            job = null;
            failure?.Throw();
        }
        finally
        {
            job = null;
            Monitor.Exit(Gate);
        }
    }

    /// <summary>Stops the threads and waits for them to end; a later frame starts them again.</summary>
    public static void Stop()
    {
        lock (Gate)
        {
            foreach (var w in workers)
            {
                w.Stopping = true;
                w.Go.Set();
            }
            foreach (var w in workers)
            {
                w.Thread.Join();
                w.Go.Dispose();
            }
            workers = [];
        }
    }

    private static void Start(int count)
    {
        if (!exitHooked)
        {
            exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        }
        var grown = new Worker[count];
        workers.CopyTo(grown, 0);
        for (var i = workers.Length; i < count; i++)
        {
            var w = new Worker();
            w.Thread = new Thread(Run) { IsBackground = true, Name = "kvw bands " + (i + 1) };
            grown[i] = w;
            w.Thread.Start(w);
        }
        workers = grown;
        // The caller's first wait that has to block makes the runtime's wait records for this thread: made here,
        // with the helpers started, and not in whatever later frame first outruns them. A wait that times out takes
        // that path.
        Done.Reset();
        Done.WaitOne(50);
    }

    private static void WaitForHelpers()
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref pending) > 0 && !spin.NextSpinWillYield)
            spin.SpinOnce();
        // A signal left by a frame whose helpers were done before it looked only wakes this once more.
        while (Volatile.Read(ref pending) > 0)
            Done.WaitOne();
    }

    private static void Run(object? state)
    {
        var w = (Worker)state!;
        while (true)
        {
            w.Go.WaitOne();
            if (w.Stopping)
                return;
            TakeBands();
            if (Interlocked.Decrement(ref pending) == 0)
                Done.Set();
        }
    }

    private static void TakeBands()
    {
        var list = job!;
        var height = list.Height;
        int band;
        while ((band = Interlocked.Increment(ref nextBand) - 1) < bands)
        {
            try
            {
                list.Draw(band * rows, Math.Min(height, (band + 1) * rows));
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, ExceptionDispatchInfo.Capture(e), null);
            }
        }
    }

    private sealed class Worker
    {
        public readonly AutoResetEvent Go = new(false);
        public Thread Thread = null!;
        public volatile bool Stopping;
    }
}
