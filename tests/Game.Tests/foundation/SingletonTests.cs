using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation;

public class SingletonTests
{
    private sealed class Counted : Singleton<Counted>
    {
        public static int Made;

        // Signalled by each thread just before it asks for the instance.
        public static readonly CountdownEvent Asking = new(8);

        public Counted()
        {
            Interlocked.Increment(ref Made);
            // The first maker waits until every thread is asking, so all of them meet the making.
            Assert.True(Asking.Wait(TimeSpan.FromMinutes(2)));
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
            Counted.Asking.Signal();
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
        Assert.True(other.Join(TimeSpan.FromMinutes(2)));
        Fragile.Fail = false;
        Assert.NotNull(Fragile.Instance);
    }
}
