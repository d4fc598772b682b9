namespace Kvw.Engine.Tests;

/// <summary>Tests that measure what a step allocates: they run alone, so other tests' allocations do not count.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MemoryCollection
{
    public const string Name = "Memory figures";

    /// <summary>Fails when the step allocates 16 MiB or more, on any thread.</summary>
    public static void AssertAllocatesLittle(Action step)
    {
        var before = GC.GetTotalAllocatedBytes(precise: true);
        step();
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.True(allocated < 16 << 20, allocated + " bytes allocated");
    }
}
