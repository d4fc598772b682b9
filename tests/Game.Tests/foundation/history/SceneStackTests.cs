/*
 * Checks the scene history: pushing, truncating, the limit of 100 entries, excluded scenes and the
 * log lines. Contexts are pushed with a scene id and optional init data, and the tests read back
 * the ids from oldest to newest. The id is the key: a second push of a known id cuts the history
 * back to it.
 */
using Kvw.Engine;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation.history;

public class SceneStackTests
{
    private sealed class MenuMarkerInitData : SceneInitData
    {
    }

    private static int[] Ids(SceneStack stack) => stack.Entries.Select(e => e.SceneId).ToArray();

    [Fact]
    public void Ids_stay_unique_and_a_repush_truncates_to_it()
    {
        var stack = new SceneStack();
        foreach (var id in new[] { 20, 21, 22 })
            stack.Push(new SceneStackContext(id, null));
        var again = new SceneStackContext(21, null);
        // Scene 21 is already in the list, so it and 22 above it go, and the new context takes the
        // place of the old one with the same id.
        stack.Push(again);
        Assert.Equal([20, 21], Ids(stack));
        Assert.Same(again, stack.Entries[^1]);

        // An excluded id is ignored on push and leaves the history as it was.
        stack.AddExcludeType(30);
        stack.Push(new SceneStackContext(30, null));
        Assert.Equal([20, 21], Ids(stack));
    }

    [Fact]
    public void A_full_history_drops_its_oldest_entry_before_truncating()
    {
        var stack = new SceneStack();
        for (var id = 0; id < 100; id++)
            stack.Push(new SceneStackContext(id, null));
        // Ids 0 to 99 fill the history, so this push evicts 0 and the oldest becomes 1.
        stack.Push(new SceneStackContext(1000, null));
        Assert.Equal(100, stack.Count);
        Assert.Equal(1, Ids(stack)[0]);

        var full = new SceneStack();
        for (var id = 0; id < 100; id++)
            full.Push(new SceneStackContext(id, null));
        // Room is made before the repeat is noticed: 0 is dropped first, then the list is cut at
        // 50. That leaves 1 to 49 plus the new 50, so 50 entries; the other order would keep 0 and
        // leave 51.
        full.Push(new SceneStackContext(50, null));
        Assert.Equal(50, full.Count);
        Assert.Equal(Enumerable.Range(1, 49).Append(50), Ids(full));
    }

    [Fact]
    public void Pops_and_their_log_lines()
    {
        using var log = new LogCapture();
        var stack = new SceneStack();
        Assert.False(stack.Pop(out var none));
        Assert.Null(none);
        Assert.True(log.Contains(LogLevel.Info, "SceneStack Pop: NONE"));

        stack.Push(new SceneStackContext(20, new MenuMarkerInitData()));
        stack.Push(new SceneStackContext(21, null));
        var name = typeof(MenuMarkerInitData).FullName;
        // An entry with init data is logged by the full type name of that data, one without by its
        // scene id.
        Assert.Contains(log.Entries, e => e.Message == "SceneStack Push:  -> " + name + " -> 21");
        Assert.True(stack.Pop(out var top));
        Assert.Equal(21, top!.SceneId);
        // The line shows what is left after the pop, not the entry that was taken.
        Assert.Contains(log.Entries, e => e.Message == "SceneStack Pop:  -> " + name);
        Assert.True(stack.Pop());
        Assert.Equal(0, stack.Count);
        stack.Push(new SceneStackContext(1, null));
        stack.Clear();
        Assert.Equal("", stack.ToDebugString());
    }
}
