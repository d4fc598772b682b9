namespace Kvw.Game.Tests;

/// <summary>Bytes a piece of steady-state work allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Runs the work several times and answers the fewest bytes one run allocated. Under load the
    /// runtime now and then allocates on the thread itself (code being re-compiled, types loaded
    /// late); an allocation of the work's own shows in every run, so the quietest run is the measure.
    /// </summary>
    public static long Quietest(Action work, int runs = 5)
    {
        var fewest = long.MaxValue;
        for (var i = 0; i < runs && fewest != 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
