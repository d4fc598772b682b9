/*
 * Exercises SceneObject.Instantiate on live trees and on molds loaded through Resources. The
 * nested behaviours hold references, lists, plain data objects and delegates, and the tests check
 * which of these the copy gets afresh and which it shares with the original. References into the
 * copied tree must land on the copy's counterparts, while those to outside objects stay as they
 * are. Hook journals and click counters show when a copy wakes and whose objects its handlers
 * reach. A HeadlessHost is opened before the scene objects are made.
 */
using System.Numerics;

namespace Kvw.Engine.Tests.Scene;

public class InstantiateTests
{
    /// <summary>
    /// Held by Linker as plain data. A copy needs its own instance, otherwise zeroing Hits on the
    /// copy would change the original's 7.
    /// </summary>
    [Serializable]
    public class Stats
    {
        public int Hits;
    }

    public class Linker : Behaviour
    {
        public Transform? Child;
        public Linker? Partner;
        public SceneObject? Outside;
        public List<Transform> Items = [];
        public int[] Numbers = [1, 2, 3];
        public Stats Stats = new();

        /// <summary>
        /// Starts at -1 and is set to 99 on the original, so a copy that reads -1 shows the field
        /// was left out and kept its initial value.
        /// </summary>
        [NonSerialized]
        public int Scratch = -1;

        /// <summary>
        /// The property has no setter, yet its entries travel with a copy: a clone of an awake
        /// object starts with the original's two entries and adds its own two.
        /// </summary>
        public List<string> Hooks { get; } = [];

        /// <summary>
        /// Records whether Child was already set when the hook ran, which tells a copy woken after
        /// its fields were filled from one woken too early.
        /// </summary>
        protected internal override void OnAwake() => Hooks.Add("awake:" + (Child != null ? Child.Owner.Name : "none"));

        protected internal override void OnEnabled() => Hooks.Add("enable");
    }

    [Serializable]
    public class Counter
    {
        public int Count;

        public void Bump() => Count++;
    }

    public class Clicker : Behaviour
    {
        /// <summary>
        /// The list and the single action are two separate ways to hold handlers, and both must be
        /// redirected when the object is copied.
        /// </summary>
        public List<Action> OnClickList { get; } = [];
        public Action? Single;
        public int Clicks;
        public Counter Tally = new();

        public void OnClick() => Clicks++;

        public void Press()
        {
            foreach (var handler in OnClickList)
                handler();
            Single?.Invoke();
        }
    }

    /// <summary>
    /// Builds a root with an active child and a hidden one, linked in a cycle: a points to b and b
    /// back to a. On a live tree the Linkers wake inside AddComponent, before the links below are
    /// set, so the original logs "awake:none".
    /// </summary>
    private static SceneObject BuildTree(SceneObject outside)
    {
        var root = new SceneObject("panel") { Layer = 5 };
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        var a = root.AddComponent<Linker>();
        var b = child.AddComponent<Linker>();
        a.Child = child.Transform;
        a.Partner = b;
        a.Outside = outside;
        a.Items.Add(child.Transform);
        a.Stats.Hits = 7;
        a.Scratch = 99;
        b.Partner = a;
        return root;
    }

    [Fact]
    public void A_copy_is_independent_and_its_references_point_into_it()
    {
        using var host = new HeadlessHost();
        var outside = new SceneObject("outside");
        var original = BuildTree(outside);
        // The copy takes the original's name plus "(Clone)", which is also the name later lookups
        // have to use.
        var copy = SceneObject.Instantiate(original);

        Assert.Equal("panel(Clone)", copy.Name);
        Assert.Equal(5, copy.Layer);
        var a = copy.GetComponent<Linker>()!;
        var b = copy.Transform.Find("child")!.Owner.GetComponent<Linker>()!;
        Assert.Same(copy.Transform.Find("child"), a.Child);
        Assert.Same(b, a.Partner);
        Assert.Same(a, b.Partner);
        // This object is not below the copied root, so it has no counterpart and the copy keeps
        // the same reference.
        Assert.Same(outside, a.Outside);
        Assert.Same(a.Child, Assert.Single(a.Items));
        Assert.Equal(new Vector3(1, 2, 3), a.Child!.LocalPosition);
        Assert.False(copy.Transform.Find("hidden")!.Owner.ActiveSelf);
        Assert.Equal(-1, a.Scratch);

        var originalA = original.GetComponent<Linker>()!;
        // The copy is changed first and the original read afterwards; a shared array, Stats or
        // list would show up as 100, 0 or an empty list.
        a.Numbers[0] = 100;
        a.Stats.Hits = 0;
        a.Items.Clear();
        Assert.Equal(1, originalA.Numbers[0]);
        Assert.Equal(7, originalA.Stats.Hits);
        Assert.Single(originalA.Items);

        // Awake saw the copied fields (the journal too), and both hooks ran before Instantiate returned.
        Assert.Equal(["awake:none", "enable"], originalA.Hooks);
        Assert.Equal(["awake:none", "enable", "awake:child", "enable"], a.Hooks);
    }

    [Fact]
    public void A_mold_never_wakes_and_each_copy_of_a_component_answers_its_own()
    {
        using var host = new HeadlessHost();
        // The random part keeps this registration apart from others in the shared Resources table;
        // the finally block takes it out again even if an assertion fails.
        var path = "Molds/Test/" + Guid.NewGuid().ToString("N");
        Kvw.Engine.Resources.Register(path, () => BuildTree(new SceneObject("mold-outside")));
        try
        {
            var mold = Kvw.Engine.Resources.Load<SceneObject>(path)!;
            Assert.True(mold.IsMold);
            Assert.False(mold.ActiveInHierarchy);
            // The same BuildTree call wakes nothing when Resources builds a mold, so the journal
            // is empty and the copy below starts without inherited entries.
            Assert.Empty(mold.GetComponent<Linker>()!.Hooks);
            Assert.Null(SceneObject.Find("panel"));

            // Passing a component copies the object it sits on together with its children, and
            // returns the matching component of the copy.
            var linker = SceneObject.Instantiate(mold.GetComponent<Linker>()!);
            Assert.False(linker.Owner.IsMold);
            Assert.Equal(["awake:child", "enable"], linker.Hooks);
            Assert.Same(linker.Owner, SceneObject.Find("panel(Clone)"));

            var placed = SceneObject.Instantiate(mold, new Vector3(4, 5, 6), Quaternion.Identity, linker.Transform);
            Assert.Same(linker.Transform, placed.Transform.Parent);
            Assert.Equal(new Vector3(4, 5, 6), placed.Transform.Position);
            host.RunFrame();
            // The cast picks the SceneObject overload, since a bare null names no type.
            Assert.Throws<ArgumentNullException>(() => SceneObject.Instantiate((SceneObject)null!));
        }
        finally
        {
            Kvw.Engine.Resources.Unregister(path);
        }
    }

    [Serializable]
    public class Tally
    {
        public int Count;

        /// <summary>
        /// Without an initializer the field falls back to 0, so the original's 9 must not appear in
        /// the copy.
        /// </summary>
        [NonSerialized]
        public int Scratch;
    }

    [ExecutionOrder(7)]
    public class Prepared : Behaviour
    {
        public Prepared? Partner;
        public Tally Tally = new();
        public int Updates;
        /// <summary>
        /// A private field behind a property: the 5 set on the mold has to reach the copy although
        /// the field is not public.
        /// </summary>
        private int secret;

        public int Secret
        {
            get => secret;
            set => secret = value;
        }

        protected internal override void OnUpdate() => Updates++;
    }

    [Fact]
    public void A_mold_whose_classes_a_worker_prepared_ahead_is_left_as_it_was_and_copies_as_before()
    {
        using var host = new HeadlessHost();
        SceneObject.PrepareCopiesAhead();
        var path = "Molds/Test/" + Guid.NewGuid().ToString("N");
        Kvw.Engine.Resources.Register(path, () =>
        {
            var root = new SceneObject("prepared");
            var child = new SceneObject("child");
            child.Transform.SetParent(root.Transform);
            var a = root.AddComponent<Prepared>();
            var b = child.AddComponent<Prepared>();
            a.Partner = b;
            a.Secret = 5;
            a.Tally.Count = 3;
            a.Tally.Scratch = 9;
            return root;
        });
        try
        {
            var mold = Kvw.Engine.Resources.Load<SceneObject>(path)!;
            // Waiting here makes the next check run after the preparation is done, so it would
            // reveal a mold that the preparation had altered.
            SceneObject.WaitForPreparedCopies();
            var original = mold.GetComponent<Prepared>()!;
            Assert.Equal((5, 3, 9), (original.Secret, original.Tally.Count, original.Tally.Scratch));

            var copy = SceneObject.Instantiate(mold).GetComponent<Prepared>()!;
            Assert.Same(copy.Owner.Transform.Find("child")!.Owner.GetComponent<Prepared>(), copy.Partner);
            Assert.NotSame(original.Tally, copy.Tally);
            Assert.Equal((5, 3, 0), (copy.Secret, copy.Tally.Count, copy.Tally.Scratch));
            host.RunFrame();
            host.RunFrame();
            // The 7 comes from the ExecutionOrder attribute and the 2 from the two frames run. The
            // mold's component stays at 0 because molds get no updates.
            Assert.Equal((7, 2, 0), (copy.ExecutionOrder, copy.Updates, original.Updates));
        }
        finally
        {
            Kvw.Engine.Resources.Unregister(path);
        }
    }

    [Fact]
    public void A_copy_s_handlers_call_the_copy_s_objects_and_leave_outside_ones_alone()
    {
        using var host = new HeadlessHost();
        var outside = new SceneObject("outside").AddComponent<Clicker>();
        var root = new SceneObject("popup");
        var owner = root.AddComponent<Clicker>();
        var button = new SceneObject("button");
        button.Transform.SetParent(root.Transform);
        var clicker = button.AddComponent<Clicker>();
        var staticCalls = 0;
        clicker.OnClickList.Add(owner.OnClick);
        // The target here is a plain object owned by a component, not a component itself. The
        // copied handler must call the copy's own Tally.
        clicker.OnClickList.Add(owner.Tally.Bump);
        clicker.OnClickList.Add(outside.OnClick);
        // The lambda captures a local variable, so its target lies outside the copied tree.
        // Original and copy raise the same counter.
        clicker.OnClickList.Add(() => staticCalls++);
        clicker.Single = owner.OnClick;
        // Joins two handlers with different targets in one delegate, so each part has to be
        // redirected separately.
        clicker.Single += clicker.OnClick;

        var copy = SceneObject.Instantiate(root);
        var copyOwner = copy.GetComponent<Clicker>()!;
        var copyClicker = copy.Transform.Find("button")!.Owner.GetComponent<Clicker>()!;
        copyClicker.Press();

        // The owner's handler ran twice on the copy (the list and the combined action), its tally once.
        Assert.Equal((2, 1, 1), (copyOwner.Clicks, copyOwner.Tally.Count, copyClicker.Clicks));
        Assert.Equal((0, 0, 0), (owner.Clicks, owner.Tally.Count, clicker.Clicks));
        Assert.Equal((1, 1), (outside.Clicks, staticCalls));

        clicker.Press();
        // Pressing the original gives it the same counts the copy had, while the copy's stay put.
        // The outside clicker and the captured counter serve both, so they rise from 1 to 2.
        Assert.Equal((2, 1, 1), (owner.Clicks, owner.Tally.Count, clicker.Clicks));
        Assert.Equal((2, 1, 1), (copyOwner.Clicks, copyOwner.Tally.Count, copyClicker.Clicks));
        Assert.Equal((2, 2), (outside.Clicks, staticCalls));
    }
}
