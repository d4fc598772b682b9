/*
 * Checks two registries that turn a name into something runnable. Levels are registered under an
 * index and a name, and loading one runs its builder after dropping the current objects. Java
 * class handles look up a registered implementation, report each call and release to a trace, and
 * raise JavaException when the call throws or the class is unknown.
 */
using Kvw.Engine;

namespace Kvw.Engine.Tests.Scene;

public sealed class LevelsTests
{
    [Fact]
    public void A_level_loads_by_its_place_in_the_build_and_an_empty_place_is_refused()
    {
        using var host = new HeadlessHost();
        // Gives an index from 5000 to 104999, chosen at random to make a clash with other
        // registered levels unlikely.
        var index = 5000 + Random.Shared.Next(100_000);
        var name = "indexed-" + Guid.NewGuid().ToString("N");
        var built = 0;
        Levels.Register(index, name, () =>
        {
            built++;
            new SceneObject("from-indexed-level");
        });
        Assert.Equal(name, Levels.NameAt(index));
        var dropped = new SceneObject("dropped");
        Levels.Load(index);
        // The second load of the same level builds it again and drops what the first load built,
        // so the builder has run twice but one object remains.
        Levels.Load(index);
        Assert.Equal(2, built);
        Assert.Equal(name, Levels.Current);
        Assert.True(dropped == null);
        Assert.Single(host.World.RootObjects, o => o.Name == "from-indexed-level");
        Assert.Null(Levels.NameAt(index + 1));
        Assert.Throws<ArgumentException>(() => Levels.Load(index + 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Levels.Register(-1, name, () => { }));
    }

    [Fact]
    public void Handles_on_java_classes_report_their_calls_and_one_release()
    {
        var trace = new List<string>();
        // Trace is a static event that other threads may raise too, so both the writes and the
        // final read take the lock.
        void Record(string what)
        {
            lock (trace)
                trace.Add(what);
        }
        var name = "com.kvw.test.Trace" + Guid.NewGuid().ToString("N");
        JavaClassRegistry.Register(name, new Throwing());
        JavaClassRegistry.Trace += Record;
        try
        {
            var handle = new JavaClass(name);
            Assert.Throws<JavaException>(() => handle.CallStatic("Initalize"));
            handle.Dispose();
            // A second Dispose must add nothing: the trace below expects a single release entry.
            handle.Dispose();
            Assert.Throws<JavaException>(() => new JavaClass(name + ".Missing"));
        }
        finally
        {
            JavaClassRegistry.Trace -= Record;
            JavaClassRegistry.Unregister(name);
        }
        // Entries from other classes are filtered out by the unique name. The failed ".Missing"
        // handle shares that prefix, so the comparison also shows that it left no entry.
        lock (trace)
            Assert.Equal([name + ".Initalize", name + " released"], trace.Where(t => t.StartsWith(name, StringComparison.Ordinal)));
    }

    private sealed class Throwing : IJavaClassImpl
    {
        public object? CallStatic(string method, object?[] args) => throw new JavaException("java.lang.RuntimeException: " + method);
    }
}
