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

    [Fact]
    public void A_throw_after_a_behaviour_left_the_pass_is_logged_and_the_pass_goes_on_in_order()
    {
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        var journal = new List<string>();
        var leaver = new SceneObject("leaver").AddComponent<Leaver>();
        leaver.Journal = journal;
        var thrower = new SceneObject("thrower").AddComponent<Throwing>();
        thrower.Journal = journal;
        var after = new SceneObject("after").AddComponent<Leaver>();
        after.Journal = journal;
        after.Stays = true;
        host.RunFrames(3);
        // The leaver ran once and left; the thrower kept its place before the one after it.
        Assert.Equal(["leaver", "throw", "after", "throw", "after", "throw", "after"], journal);
        Assert.True(capture.Contains(LogLevel.Exception, "throw in the update"));
        journal.Clear();
        thrower.Enabled = false;
        leaver.Enabled = true;
        host.RunFrame();
        Assert.Equal(["leaver", "after"], journal);
    }

    private sealed class Leaver : Behaviour
    {
        public List<string> Journal = [];
        public bool Stays;

        protected internal override void OnUpdate()
        {
            Journal.Add(Name);
            if (!Stays)
                Enabled = false;
        }
    }

    private sealed class Throwing : Behaviour
    {
        public List<string> Journal = [];

        protected internal override void OnUpdate()
        {
            Journal.Add("throw");
            throw new InvalidOperationException("throw in the update");
        }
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
