using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation;

public class SingletonTests
{
    private sealed class Counted : Singleton<Counted>
    {
        public static int Made;

        public Counted()
        {
            Interlocked.Increment(ref Made);
            // Widen the window in which a second thread could also start making one.
            Thread.Sleep(20);
        }
    }

    private sealed class Fragile : Singleton<Fragile>
    {
        public static bool Fail = true;

        public Fragile()
        {
            if (Fail)
                throw new InvalidOperationException("not today");
        }
    }

    [Fact]
    public void Eight_threads_at_once_make_one_instance_and_Restart_makes_a_new_one()
    {
        using var start = new Barrier(8);
        var seen = new Counted[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = Counted.Instance;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(1, Counted.Made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Same(seen[0], Counted.Instance);

        Counted.Restart();
        var next = Counted.Instance;
        Assert.NotSame(seen[0], next);
        Assert.Equal(2, Counted.Made);
    }

    [Fact]
    public void A_constructor_that_throws_leaves_the_instance_unset_and_the_lock_free()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Fragile.Instance);
        Assert.Equal("not today", e.Message);
        // The lock is released: another thread gets through (and fails the same way).
        var other = new Thread(() => Assert.Throws<InvalidOperationException>(() => Fragile.Instance));
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(5)));
        Fragile.Fail = false;
        Assert.NotNull(Fragile.Instance);
    }
}
