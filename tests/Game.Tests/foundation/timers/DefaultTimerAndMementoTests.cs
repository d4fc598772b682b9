/*
 * Covers a countdown timer on a hand-driven clock and an undo history of captured object arrays.
 * Timer tests move time with Advance, and the timer takes it in on Update. History tests wrap a
 * number with State and read it back with Id, which gives -1 for no capture, so a history compares
 * as a list of numbers. Focus marks the place between what Undo and what Redo returns next.
 */
using Vantor.Data.User;
using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation.timers;

public class DefaultTimerAndMementoTests
{
    [Fact]
    public void DefaultTimer_counts_down_and_then_stays()
    {
        var clock = new ManualClock();
        var timer = new DefaultTimer(clock);
        Assert.Equal(string.Empty, timer.Name);
        Assert.Equal(clock.UtcNow, timer.ExpireDate);
        // Ten seconds less 4 leaves 6, and 7 more gives -1. The overshoot is kept once, then the
        // timer stops: a further 7 seconds do not make it -8.
        timer.Initialize("event", 10);
        clock.Advance(4);
        timer.Update();
        Assert.Equal(6, timer.RemainTime, 6);
        clock.Advance(7);
        timer.Update();
        Assert.Equal(-1, timer.RemainTime, 6);
        clock.Advance(7);
        timer.Update();
        Assert.Equal(-1, timer.RemainTime, 6);
        // RemainTime follows the last argument, 0, and not the date 30 seconds ahead.
        timer.Initialize("fixed", clock.UtcNow.AddSeconds(30), 0);
        timer.Update();
        Assert.Equal(0, timer.RemainTime);
        Assert.Equal("fixed", timer.Name);
    }

    private static object?[] State(int n) => [n];

    private static int Id(Memento.Capture? capture) => capture == null ? -1 : (int)capture.Datas[0]!;

    [Fact]
    public void Memento_with_a_limit_keeps_the_newest_captures()
    {
        var memento = new Memento(4, 3);
        for (var i = 1; i <= 5; i++)
            memento.Push(State(i));
        Assert.Equal(3, memento.Count);
        Assert.Equal(3, memento.Focus);
        Assert.Equal([3, 4, 5], Enumerable.Range(0, 3).Select(i => Id(memento.At(i))));
        // Undo(false) steps back over 5 but keeps it, so Redo can return it; at the newest end
        // Redo gives null.
        Assert.Equal(5, Id(memento.Undo(false)));
        Assert.Equal(5, Id(memento.Redo()));
        Assert.Null(memento.Redo());
    }

    [Fact]
    public void Memento_undo_redo_and_branches()
    {
        var memento = new Memento(2);
        Assert.Null(memento.Undo(false));
        Assert.Null(memento.Last);
        for (var i = 1; i <= 4; i++)
            memento.Push(State(i));
        // -1 means no limit: four pushes outgrow the constructor's 2.
        Assert.Equal(-1, memento.Limit);
        Assert.Equal(4, Id(memento.Undo(false)));
        // Undo(true) returns 3 and drops it with the 4 after it.
        Assert.Equal(3, Id(memento.Undo(true)));
        Assert.Equal(2, memento.Count);
        Assert.Equal(2, Id(memento.Last));
        // Focus is now 1, so the push replaces 2 with 9.
        memento.Undo(false);
        memento.Push(State(9));
        Assert.Equal([1, 9], Enumerable.Range(0, memento.Count).Select(i => Id(memento.At(i))));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => memento.At(2));
        Assert.Equal("ERROR: FastArray[idx] failed. idx = 2, count = 2", e.Message);
        memento.Focus = 1;
        memento.Reset();
        Assert.Equal(1, memento.Count);
        memento.Clear();
        Assert.Equal(0, memento.Count);
        Assert.Equal(0, memento.Focus);
    }

    [Fact]
    public void Lowering_the_limit_drops_the_oldest_and_never_leaves_focus_negative()
    {
        var memento = new Memento(8);
        for (var i = 1; i <= 6; i++)
            memento.Push(State(i));
        memento.Undo(false);
        memento.Undo(false);
        memento.Undo(false);
        memento.Undo(false);
        Assert.Equal(2, memento.Focus);
        // Dropping the three oldest would put Focus at 2 - 3 = -1; it stops at 0, and Redo starts
        // from 4.
        memento.Limit = 3;
        Assert.Equal([4, 5, 6], Enumerable.Range(0, memento.Count).Select(i => Id(memento.At(i))));
        Assert.Equal(0, memento.Focus);
        Assert.Equal(4, Id(memento.Redo()));
    }
}
