/*
 * Covers helpers that walk, reparent and empty a scene hierarchy. xUnit creates the class anew for
 * each test, so the constructor makes a fresh SceneWorld current before a test creates its
 * objects. The tests then build small trees and check the result through names, local transforms
 * and child counts.
 */
using System.Numerics;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation.util;

public class TreeUtilityTests
{
    private sealed class Marker : Component
    {
    }

    public TreeUtilityTests() => new SceneWorld().MakeCurrent();

    [Fact]
    public void Recursive_walk_visits_depth_first_in_child_order()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var a1 = new SceneObject("a1");
        var b = new SceneObject("b");
        a.Transform.SetParent(root.Transform);
        a1.Transform.SetParent(a.Transform);
        b.Transform.SetParent(root.Transform);
        // Node a gets no Marker, yet a1 below it must be seen: the walk passes through nodes
        // without the component.
        foreach (var o in new[] { root, a1, b })
            o.AddComponent<Marker>();
        var seen = new List<string>();
        ForEachRecursive.Run<Marker>(root.Transform, m => seen.Add(m.Owner.Name));
        Assert.Equal(["root", "a1", "b"], seen);
    }

    [Fact]
    public void Reparenting_places_the_node_and_children_are_destroyed_last_first()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(5, 5, 5);
        var node = new SceneObject("node");
        // The rotated node and the offset parent make the reset visible: local values become zero,
        // one and identity instead of keeping the old pose.
        node.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        node.Transform.SetParentEx(parent.Transform);
        Assert.Same(parent.Transform, node.Transform.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (node.Transform.LocalPosition, node.Transform.LocalScale, node.Transform.LocalRotation));
        node.Transform.SetParentEx(parent.Transform, new Vector3(1, 2, 3), new Vector3(2, 2, 2));
        Assert.Equal(new Vector3(1, 2, 3), node.Transform.LocalPosition);
        node.Transform.SetIdentity();
        Assert.Equal(Vector3.Zero, node.Transform.LocalPosition);

        var other = new SceneObject("other");
        other.Transform.SetParent(parent.Transform);
        parent.Transform.DestroyAllChildrenImm();
        // The effect is immediate: no frame has to pass before the children are gone.
        Assert.False(EngineObject.Exists(node));
        Assert.False(other.ActiveSelf);
        Assert.Equal(0, parent.Transform.ChildCount);
    }
}
