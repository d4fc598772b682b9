namespace Kvw.Engine.Tests.Frame;

/// <summary>Behaviours enabled by another one's update join the frame loop without storage of their own.</summary>
public class BehaviourListTests
{
    [Fact]
    public void More_behaviours_enabled_together_in_an_update_than_ever_before_make_no_storage()
    {
        using var host = new HeadlessHost();
        var trigger = new SceneObject("trigger").AddComponent<Enabler>();
        var effects = new List<Counter>();
        for (var i = 0; i < 24; i++)
            effects.Add(new SceneObject("effect" + i).AddComponent<Counter>());
        host.RunFrame();
        foreach (var e in effects)
            e.Enabled = false;
        host.RunFrame();
        // Two at once bring every path into being; then all of them at once.
        long bytes = 0;
        foreach (var n in new[] { 2, effects.Count })
        {
            var batch = effects.GetRange(0, n);
            trigger.Effects = batch;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            host.RunFrame();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            foreach (var e in batch)
                e.Enabled = false;
            host.RunFrame();
        }
        Assert.Equal(0, bytes);
        // Each enabled in an update ran its own in the next frame: the first two twice, as in their first frame.
        Assert.Equal([3, 2, 2], effects.Skip(1).Take(3).Select(e => e.Updates));
    }

    private sealed class Enabler : Behaviour
    {
        public List<Counter>? Effects;

        protected internal override void OnUpdate()
        {
            if (Effects == null)
                return;
            foreach (var e in Effects)
                e.Enabled = true;
            Effects = null;
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;

        protected internal override void OnUpdate() => Updates++;
    }
}
