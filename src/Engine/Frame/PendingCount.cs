namespace Kvw.Engine;

/// <summary>A count of jobs begun and not yet ended that a thread can wait to fall to zero. Safe from any thread.</summary>
internal sealed class PendingCount
{
    private readonly object gate = new();
    private int pending;

    public int Value => Volatile.Read(ref pending);

    /// <summary>Adds to or takes from the count at once.</summary>
    public void Add(int jobs)
    {
        if (jobs == 0)
            return;
        if (Interlocked.Add(ref pending, jobs) <= 0)
        {
            lock (gate)
                Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until no job is pending; false when the limit passed first.</summary>
    public bool WaitIdle(TimeSpan limit)
    {
        if (Value <= 0)
            return true;
        var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (gate)
        {
            while (Value > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                    return false;
                Monitor.Wait(gate, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }
}
