/*
 * Checks how transforms combine local values through their parents, in both directions, and how
 * changing the parent link affects them. The expected positions are worked out by hand and
 * compared with a small tolerance. Further tests cover sibling order, the objects that survive a
 * level load, and world values that must stay current after an ancestor changes. A HeadlessHost is
 * opened before the objects are created.
 */
using System.Numerics;

namespace Kvw.Engine.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// Rotations leave small rounding errors, so points count as equal when they are less than
    /// 0.0001 apart.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_compose_through_the_parents_and_agree_with_the_matrices()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // Scaled by 2, turned a quarter about z, then moved by 10 on x.
        Near(new Vector3(10, 2, 0), child.Position);
        Near(child.Position, Vector3.Transform(Vector3.Zero, child.LocalToWorld));
        Near(new Vector3(10, 2, 0), parent.TransformPoint(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));
        // A direction is turned but neither scaled nor moved, so the result has length 1 in spite
        // of the parent's scale of 2.
        Near(Vector3.UnitY, child.TransformDirection(Vector3.UnitX));
        Near(new Vector3(2, 2, 2), child.LossyScale);

        // Setting the world position works backwards: minus the parent's 10 on x gives (0,4,0),
        // turning back gives (4,0,0), and halving gives (2,0,0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), child.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_and_children_keep_their_order()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a").Transform;
        a.LocalPosition = new Vector3(5, 5, 0);
        a.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        var b = new SceneObject("b").Transform;
        b.LocalPosition = new Vector3(1, 2, 3);
        // Without the second argument the world placement is kept and the local values are
        // recomputed. Passing false, as other tests do, keeps the local values instead.
        b.SetParent(a);
        Near(new Vector3(1, 2, 3), b.Position);
        var turned = Vector3.Transform(Vector3.UnitX, b.Rotation);
        Near(Vector3.UnitX, turned);

        var names = new[] { "x", "y", "z" };
        foreach (var n in names)
            new SceneObject(n).Transform.SetParent(a);
        // The children are b, x, y and z in the order they were attached, so index 2 is y. Moving
        // z to sibling index 0 then puts it ahead of b.
        Assert.Equal(4, a.ChildCount);
        Assert.Equal("y", a.GetChild(2).Owner.Name);
        a.GetChild(3).SiblingIndex = 0;
        Assert.Equal("z", a.GetChild(0).Owner.Name);
        // b is already a child of a, so this link would close a loop and is refused.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        b.SetParent(null);
        Assert.Contains(b.Owner, host.World.RootObjects);
        Near(new Vector3(1, 2, 3), b.Position);
    }

    [Fact]
    public void A_level_load_keeps_only_the_objects_marked_to_stay()
    {
        using var host = new HeadlessHost();
        var name = "level-" + Guid.NewGuid().ToString("N");
        Levels.Register(name, () => new SceneObject("from-level"));
        var kept = new SceneObject("kept");
        var child = new SceneObject("kept-child");
        child.Transform.SetParent(kept.Transform);
        // The mark is set on the child, yet the parent has to survive as well: the whole tree is
        // kept.
        child.KeepAcrossLoads();
        var dropped = new SceneObject("dropped");
        Levels.Load(name);
        Assert.True(kept != null && child != null);
        Assert.True(dropped == null);
        Assert.NotNull(SceneObject.Find("from-level"));
        Assert.Equal(name, Levels.Current);
        Assert.Throws<ArgumentException>(() => Levels.Load(name + "-missing"));
    }

    [Fact]
    public void Cached_world_values_follow_every_change_of_an_ancestor_and_of_the_parent_link()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("r").Transform;
        var mid = new SceneObject("m").Transform;
        var leaf = new SceneObject("l").Transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        leaf.LocalPosition = new Vector3(1, 0, 0);
        // Reading the position before each change matters, because it gives the transform a chance
        // to store a value that the change must then make stale.
        Near(new Vector3(1, 0, 0), leaf.Position);

        root.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(1, 5, 0), leaf.Position);
        mid.LocalScale = new Vector3(3, 3, 3);
        // The local x of 1 is scaled by mid to 3, and root adds 5 on y.
        Near(new Vector3(3, 5, 0), leaf.Position);
        // A half turn about z sends (3,0,0) to (-3,0,0); root's own position is not turned, so y
        // stays 5.
        root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        Near(new Vector3(-3, 5, 0), leaf.Position);
        Near(new Vector3(-3, 5, 0), leaf.TransformPoint(Vector3.Zero));
        Near(Vector3.Zero, leaf.InverseTransformPoint(new Vector3(-3, 5, 0)));

        var other = new SceneObject("o").Transform;
        other.LocalPosition = new Vector3(100, 0, 0);
        // The local (1,0,0) is kept while mid's scale of 3 no longer applies, so the result is 100
        // + 1 = 101. The move of the new parent after that must reach the leaf too.
        leaf.SetParent(other, false);
        Near(new Vector3(101, 0, 0), leaf.Position);
        other.LocalPosition = new Vector3(200, 0, 0);
        Near(new Vector3(201, 0, 0), leaf.Position);
    }
}
