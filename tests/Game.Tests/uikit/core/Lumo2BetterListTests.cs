/*
 * Pins down how the list handles its storage, since other code reads its public size and buffer
 * directly. Storage appears with the first Add or a reserved capacity, grows by doubling with a
 * floor of 32, and keeps old values in slots past the size. Each test builds a small list, usually
 * through the Of helper, and compares contents, capacity or raw slots after an operation.
 */
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.core;

public class Lumo2BetterListTests
{
    private static Lumo2BetterList<int> Of(params int[] items)
    {
        var l = new Lumo2BetterList<int>();
        foreach (var i in items)
            l.Add(i);
        return l;
    }

    [Fact]
    public void AnEmptyListWithoutBufferCopesWithEveryOperation()
    {
        var l = new Lumo2BetterList<string>();
        Assert.Equal(0, l.size);
        Assert.Equal(0, l.Capacity);
        // ToArray hands out the buffer itself, so without a buffer there is nothing but null to
        // return.
        Assert.Null(l.ToArray());
        Assert.False(l.Contains("a"));
        Assert.False(l.Remove("a"));
        l.RemoveAt(0);
        l.Sort(string.CompareOrdinal);
        Assert.Empty(l);
        // The indexer goes straight to the buffer without looking at size, hence a null reference
        // and not a range error.
        Assert.Throws<NullReferenceException>(() => l[0]);
    }

    [Fact]
    public void GrowthStartsAt32AndDoublesKeepingTheElements()
    {
        var l = new Lumo2BetterList<int>();
        l.Add(7);
        Assert.Equal(32, l.Capacity);
        // Adds 32 more elements to the first; the 33rd no longer fits in 32 slots and forces the
        // doubling.
        for (var i = 1; i < 33; i++)
            l.Add(i);
        Assert.Equal(64, l.Capacity);
        Assert.Equal(33, l.size);
        Assert.Equal(7, l[0]);
        Assert.Equal(31, l[31]);
        Assert.Equal(32, l[32]);
    }

    /// <summary>
    /// The last number is the larger of 32 and twice the reserve: 5 doubles to 10 and is raised to
    /// 32, 40 doubles to 80.
    /// </summary>
    [Theory]
    [InlineData(5, 6, 32)]
    [InlineData(40, 41, 80)]
    public void AReservedCapacityIsExactAndGrowsNeverBelow32(int reserved, int adds, int grown)
    {
        var l = new Lumo2BetterList<int>(reserved);
        Assert.Equal(reserved, l.Capacity);
        for (var i = 0; i < adds - 1; i++)
            l.Add(i);
        Assert.Equal(reserved, l.Capacity);
        l.Add(99);
        Assert.Equal(grown, l.Capacity);
        Assert.Equal(99, l[adds - 1]);
    }

    [Fact]
    public void InsertShiftsOrAppendsPastTheEnd()
    {
        var l = Of(1, 2, 3);
        l.Insert(0, 9);
        Assert.Equal(new[] { 9, 1, 2, 3 }, l);
        l.Insert(l.size, 4);
        // An index beyond the end leaves no gap: with five elements, index 8 still puts the 5 in
        // slot 5.
        l.Insert(l.size + 3, 5);
        Assert.Equal(new[] { 9, 1, 2, 3, 4, 5 }, l);
        Assert.Throws<ArgumentOutOfRangeException>(() => l.Insert(-1, 0));
    }

    [Fact]
    public void RemovingLeavesTheOldLastElementPastTheSize()
    {
        var l = Of(10, 20, 30);
        Assert.True(l.Remove(10));
        Assert.Equal(2, l.size);
        Assert.Equal(20, l[0]);
        Assert.Equal(30, l[1]);
        // Shifting down gives 20, 30, 30 and the last slot is not wiped, so reading past the size
        // still finds 30.
        Assert.Equal(30, l[2]);

        // An index past the end is ignored, while a negative one throws.
        l.RemoveAt(5);
        Assert.Equal(2, l.size);
        Assert.Throws<ArgumentOutOfRangeException>(() => l.RemoveAt(-1));
        Assert.Equal(new[] { 20, 30 }, l);
        l.RemoveAt(0);
        Assert.Equal(new[] { 30 }, l);
    }

    [Fact]
    public void ClearKeepsTheBufferAndToArrayHandsItOut()
    {
        var l = Of(1, 2, 3);
        var buffer = l.ToArray();
        l.Clear();
        Assert.Same(buffer, l.ToArray());
        Assert.Equal(32, buffer!.Length);
        // Clear only sets the size back, so old values stay, and the next Add shows through an
        // array taken earlier.
        Assert.Equal(2, buffer[1]);
        l.Add(8);
        Assert.Equal(8, buffer[0]);

        var refs = new Lumo2BetterList<string>();
        refs.Add("a");
        refs.Add("b");
        // Unlike Clear, this wipes the slots too, so the list no longer holds on to the objects.
        refs.ClearAndFillDefault();
        Assert.Equal(0, refs.size);
        Assert.Null(refs.buffer![0]);
        Assert.Null(refs.buffer[1]);
        refs.Release();
        Assert.Null(refs.buffer);
    }

    [Fact]
    public void SortIsStableAndSortsOnlyTheUsedSlots()
    {
        // The buffer has 29 unused zeros behind these three; sorting them as well would bring
        // zeros to the front.
        var l = Of(3, 1, 2);
        l.Sort((a, b) => a.CompareTo(b));
        Assert.Equal(new[] { 1, 2, 3 }, l);

        var pairs = new Lumo2BetterList<(int Key, string Tag)>();
        // The tags tell equal keys apart: b and d share key 1, a and c key 2, and each pair must
        // keep the order it was added in.
        foreach (var p in new[] { (2, "a"), (1, "b"), (2, "c"), (1, "d") })
            pairs.Add(p);
        pairs.Sort((a, b) => a.Key.CompareTo(b.Key));
        Assert.Equal(new[] { "b", "d", "a", "c" }, pairs.Select(p => p.Tag));

        pairs.Sort((_, _) => 0);
        Assert.Equal(new[] { "b", "d", "a", "c" }, pairs.Select(p => p.Tag));
    }

    [Fact]
    public void EnumeratingReachesElementsAddedOnTheWay()
    {
        var l = Of(1, 2);
        var seen = new List<int>();
        foreach (var i in l)
        {
            seen.Add(i);
            // The enumerator checks the size at each step, so growing the list inside the loop is
            // allowed, where a List would throw.
            if (i == 2)
                l.Add(3);
        }
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        using var e = l.GetEnumerator();
        Assert.Throws<NotSupportedException>(() => e.Reset());
    }
}
