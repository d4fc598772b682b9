/*
 * Pins down when the engine calls a behaviour's hooks: waking, starting, updating, disabling and
 * destruction, along with execution order, messages, lookups and failing hooks. Most tests attach
 * recorders that write "tag:hook" lines to one journal, step a HeadlessHost frame by frame, and
 * compare the journal with the expected sequence. The Pending slots hand that journal and the tag
 * to a PendingRecorder's constructor, because waking happens before AddComponent returns. Helper
 * behaviours below the test class throw, destroy or spawn during an update.
 */
namespace Kvw.Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a test begins with an empty
    /// journal.
    /// </summary>
    private readonly List<string> journal = [];

    /// <summary>
    /// The slots are read by PendingRecorder's constructor, so T should derive from it. A plain
    /// Recorder would compile here but write to its own list.
    /// </summary>
    private static T Add<T>(SceneObject o, List<string> journal, string tag) where T : Recorder, new()
    {
        // Awake runs inside AddComponent, so the journal must be in place first; a static slot does that.
        Pending.Journal = journal;
        Pending.Tag = tag;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Derives from Component rather than Behaviour and has no hooks, so the search is tested on
    /// components that take no part in the frame loop.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    [Fact]
    public void Every_active_component_of_a_type_is_found_in_tree_order()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        var c = new SceneObject("c");
        var off = new SceneObject("off");
        off.Transform.SetParent(c.Transform);
        var ma = a.AddComponent<Marker>();
        var mb = b.AddComponent<Marker>();
        var mc = c.AddComponent<Marker>();
        off.AddComponent<Marker>();
        off.SetActive(false);
        // Tree order puts b, the child of a, ahead of the later root c; the component on the
        // inactive object is left out.
        Assert.Equal([ma, mb, mc], SceneObject.FindComponents<Marker>());
        // A nested host has a world of its own, so the markers made above are not found in it.
        using (new HeadlessHost())
            Assert.Empty(SceneObject.FindComponents<Marker>());
    }

    [Fact]
    public void An_active_object_wakes_at_once_and_starts_before_its_first_update()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("a");
        Add<PendingRecorder>(o, journal, "a");
        Assert.Equal(["a:awake", "a:enable"], journal);
        // Two frames give one start, placed before the first update, and then an update and a late
        // entry per frame.
        host.RunFrames(2);
        Assert.Equal(["a:awake", "a:enable", "a:start", "a:update", "a:late", "a:update", "a:late"], journal);
    }

    [Fact]
    public void Created_inactive_it_wakes_at_first_activation_and_a_parent_switch_disables_the_tree()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.SetActive(false);
        Add<PendingRecorder>(child, journal, "c");
        host.RunFrame();
        Assert.Empty(journal);

        child.SetActive(true);
        Assert.Equal(["c:awake", "c:enable"], journal);
        // Lets the start happen before the journal is cleared, so a second start after the
        // re-activation would show up in the last list.
        host.RunFrame();
        journal.Clear();

        parent.SetActive(false);
        Assert.Equal(["c:disable"], journal);
        // The parent's switch leaves the child's own flag on; only its effective state in the
        // hierarchy turns off. That is why the child comes back when the parent does.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        host.RunFrame();
        Assert.Equal(["c:disable"], journal);

        parent.SetActive(true);
        host.RunFrame();
        // Awake and start happen once; a re-activation only enables.
        Assert.Equal(["c:disable", "c:enable", "c:update", "c:late"], journal);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_frames_but_still_receives_messages()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("m");
        var r = Add<PendingRecorder>(o, journal, "m");
        host.RunFrame();
        r.Enabled = false;
        journal.Clear();
        host.RunFrame();
        // Ping is private and is found by its name. A name that no component has, as on the next
        // line, is ignored without an error.
        o.SendMessage("Ping", "x");
        o.SendMessage("NoSuchMethod");
        Assert.Equal(["m:ping x"], journal);
        Assert.False(r.IsActiveAndEnabled);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_destroy_now_does_not()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var ra = Add<PendingRecorder>(a, journal, "a");
        Add<PendingRecorder>(b, journal, "b");
        // The killer sits on the object it destroys, so the request is made during that object's
        // own update; its late update must still follow.
        var killer = a.AddComponent<Killer>();
        killer.Target = a;
        host.RunFrame();
        // Destroyed during update: still there for the rest of the frame, gone after it.
        Assert.True(EngineObject.Exists(a) == false);
        // Comparing with null answers true for a destroyed engine object, although the variable
        // still holds a reference. The component is destroyed along with its owner.
        Assert.True(a == null);
        Assert.True(ra == null);
        Assert.Null(SceneObject.Find("a"));
        var idx = journal.IndexOf("a:destroy");
        Assert.True(idx > journal.IndexOf("a:late"), string.Join(",", journal));
        // The disable entry comes directly before the destroy entry, so a hook can count on being
        // disabled first.
        Assert.Equal("a:disable", journal[idx - 1]);

        journal.Clear();
        EngineObject.DestroyNow(b);
        Assert.Equal(["b:disable", "b:destroy"], journal);
        Assert.True(b.IsDestroyed);
        Assert.True(b == null);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_a_lone_component_leaves_the_object()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("p");
        var c = new SceneObject("c");
        c.Transform.SetParent(p.Transform);
        var rc = Add<PendingRecorder>(c, journal, "c");
        var extra = p.AddComponent<Killer>();
        // Destroying a single component takes it off its object at once and leaves the object
        // alive.
        EngineObject.DestroyNow(extra);
        Assert.Null(p.GetComponent<Killer>());
        Assert.True(p != null);

        EngineObject.DestroyNow(p);
        Assert.True(c == null);
        Assert.True(rc == null);
        Assert.Equal(["c:awake", "c:enable", "c:disable", "c:destroy"], journal);
        // A Transform cannot be destroyed on its own; the call throws instead of leaving an object
        // without one.
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(new SceneObject("t").Transform));
    }

    [Fact]
    public void Execution_order_beats_creation_order()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        // Added in the order late, plain, early, so creation order would give the wrong result.
        // The orders are 10, the default 0 and -10, and lower numbers run first.
        Add<LateRecorder>(o, journal, "late");
        Add<PendingRecorder>(o, journal, "plain");
        Add<EarlyRecorder>(o, journal, "early");
        journal.Clear();
        host.RunFrames(2);
        var updates = journal.FindAll(s => s.EndsWith(":update"));
        Assert.Equal(["early:update", "plain:update", "late:update", "early:update", "plain:update", "late:update"], updates);
        Assert.Equal(["early:start", "plain:start", "late:start"], journal.FindAll(s => s.EndsWith(":start")));
    }

    [Fact]
    public void A_class_takes_the_hooks_and_the_order_of_the_classes_it_derives_from()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var ordered = o.AddComponent<OrderedHook>();
        var child = o.AddComponent<OrderedChild>();
        var reordered = o.AddComponent<ReorderedChild>();
        var hidden = o.AddComponent<PrivateHook>();
        var below = o.AddComponent<BelowPrivateHook>();
        host.RunFrame();
        // The 5 is inherited by OrderedChild, ReorderedChild's own -3 replaces it, and the two
        // classes without an attribute get 0.
        Assert.Equal([5, 5, -3, 0, 0], new Behaviour[] { ordered, child, reordered, hidden, below }.Select(b => b.ExecutionOrder));
        // An update a class declares, even privately, counts for that class; a base class's private one is not its derived class's.
        Assert.Equal([true, true, true, true, false], new Behaviour[] { ordered, child, reordered, hidden, below }.Select(b => b.InUpdateList));
    }

    [ExecutionOrder(5)]
    private class OrderedHook : Behaviour
    {
        protected internal override void OnUpdate()
        {
        }
    }

    private class OrderedChild : OrderedHook
    {
    }

    [ExecutionOrder(-3)]
    private sealed class ReorderedChild : OrderedChild
    {
    }

    private class PrivateHook : Behaviour
    {
#pragma warning disable CS0114, IDE0051 // the name is the point: a class of its own declares an update
        /// <summary>
        /// Not an override: it is a new private method that happens to share the hook's name, and
        /// declaring it is enough to put PrivateHook in the update list.
        /// </summary>
        private void OnUpdate()
        {
        }
#pragma warning restore CS0114, IDE0051
    }

    /// <summary>
    /// Declares nothing itself and cannot see its base's private method, so it is the one case that
    /// stays out of the update list.
    /// </summary>
    private sealed class BelowPrivateHook : PrivateHook
    {
    }

    [Fact]
    public void A_behaviour_made_during_update_starts_next_frame_and_quit_reaches_everyone()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var spawner = o.AddComponent<Spawner>();
        spawner.Journal = journal;
        // The spawner adds the recorder in the middle of this frame's update. It wakes at once,
        // but its start, update and late entries wait for the next frame.
        host.RunFrame();
        Assert.Equal(["s:awake", "s:enable"], journal);
        host.RunFrame();
        Assert.Equal(["s:awake", "s:enable", "s:start", "s:update", "s:late"], journal);
        // Quit is requested between frames; after the next RunFrame the host has stopped and the
        // quit hook has run. The journal count then shows that further frames call nothing.
        Application.Quit();
        host.RunFrame();
        Assert.False(host.IsRunning);
        Assert.Contains("s:quit", journal);
        var count = journal.Count;
        host.RunFrame();
        Assert.Equal(count, journal.Count);
    }

    [Fact]
    public void Look_ups_cover_children_parents_and_inactive_ones()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var k = leaf.AddComponent<Killer>();
        // Makes mid and leaf inactive in the hierarchy while root stays active, so the lookups
        // below differ by whether they include inactive objects.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Killer>());
        Assert.Same(k, root.GetComponentInChildren<Killer>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Killer>(true));
        Assert.Empty(root.GetComponentsInChildren<Killer>());
        // The search starts at leaf and goes upward. Leaf and mid are inactive and get skipped, so
        // the first match is root's Transform.
        Assert.Same(root.Transform, leaf.GetComponentInParent<Transform>(includeInactive: false));
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        Assert.Null(SceneObject.Find("leaf"));
        mid.SetActive(true);
        Assert.Same(leaf, SceneObject.Find("leaf"));
        // A name with slashes is followed as a path from a root object, while a plain name also
        // finds objects deeper in the tree.
        Assert.Same(leaf, SceneObject.Find("root/mid/leaf"));
        Assert.Same(k, SceneObject.FindComponent<Killer>());
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Layer = 32);
    }

    [Fact]
    public void Broadcast_reaches_active_children_only()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("p");
        var c1 = new SceneObject("c1");
        var c2 = new SceneObject("c2");
        c1.Transform.SetParent(p.Transform);
        c2.Transform.SetParent(p.Transform);
        Add<PendingRecorder>(p, journal, "p");
        Add<PendingRecorder>(c1, journal, "c1");
        Add<PendingRecorder>(c2, journal, "c2");
        c2.SetActive(false);
        journal.Clear();
        // With an argument the Ping(string) overload is chosen, without one the empty overload;
        // the entries "ping b" and "ping" tell them apart.
        p.BroadcastMessage("Ping", "b");
        p.BroadcastMessage("Ping");
        Assert.Equal(["p:ping b", "c1:ping b", "p:ping", "c1:ping"], journal);
    }

    [Fact]
    public void A_throwing_hook_or_receiver_is_logged_and_everyone_else_goes_on()
    {
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        var o = new SceneObject("t");
        // Added before the recorder, so that it throws first and any failure to carry on would
        // leave gaps in the recorder's entries.
        var thrower = o.AddComponent<Thrower>();
        Add<PendingRecorder>(o, journal, "after");
        journal.Clear();
        host.RunFrames(2);
        Assert.Equal(["after:start", "after:update", "after:late", "after:update", "after:late"], journal);
        Assert.True(capture.Contains(LogLevel.Exception, thrower.Marker));
        journal.Clear();
        o.SendMessage("Ping", "m");
        Assert.Equal(["after:ping m"], journal);
        Assert.True(capture.Contains(LogLevel.Exception, thrower.Marker + " ping"));
    }

    /// <summary>
    /// Hands values to a constructor that the engine calls without arguments. The slots are per
    /// thread, so tests running on different threads do not overwrite each other's journal, and on
    /// a thread that has not set them they are null.
    /// </summary>
    internal static class Pending
    {
        [ThreadStatic]
        public static List<string>? Journal;

        [ThreadStatic]
        public static string? Tag;
    }
}

public class PendingRecorder : Recorder
{
    /// <summary>
    /// Runs before the wake hook, so the first entry already goes to the right journal. Unset slots
    /// fall back to a private list and the tag "r".
    /// </summary>
    public PendingRecorder()
    {
        Journal = LifecycleTests.Pending.Journal ?? [];
        Tag = LifecycleTests.Pending.Tag ?? "r";
    }

    /// <summary>
    /// The two overloads are private and differ in their parameter, which lets the tests see how a
    /// message is matched to a method.
    /// </summary>
    private void Ping() => Journal.Add(Tag + ":ping");

    private void Ping(string what) => Journal.Add(Tag + ":ping " + what);
}

[ExecutionOrder(-10)]
public class EarlyRecorder : PendingRecorder
{
}

[ExecutionOrder(10)]
public class LateRecorder : PendingRecorder
{
}

public class Thrower : Behaviour
{
    /// <summary>
    /// Unique per instance, so a search of the captured log finds this object's exceptions and not
    /// those of another test.
    /// </summary>
    public string Marker { get; } = "thrower-" + Guid.NewGuid().ToString("N");

    protected internal override void OnUpdate() => throw new InvalidOperationException(Marker);

    private void Ping(string what) => throw new InvalidOperationException(Marker + " ping");
}

public class Killer : Behaviour
{
    public SceneObject? Target { get; set; }

    /// <summary>
    /// Once the target is destroyed the null check is false, so later updates do not ask again.
    /// </summary>
    protected internal override void OnUpdate()
    {
        if (Target != null)
            Destroy(Target);
    }
}

public class Spawner : Behaviour
{
    public List<string> Journal { get; set; } = [];

    protected internal override void OnUpdate()
    {
        // Limits the spawner to one recorder; without this check it would add another on each
        // update.
        if (Owner.GetComponent<PendingRecorder>() != null)
            return;
        LifecycleTests.Pending.Journal = Journal;
        LifecycleTests.Pending.Tag = "s";
        Owner.AddComponent<PendingRecorder>();
    }
}
