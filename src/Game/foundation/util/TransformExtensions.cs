using System.Numerics;
using Kvw.Engine;

namespace Vantor.Foundation;

public static class TransformExtensions
{
    public static void SetParentEx(this Transform node, Transform? parent) => node.SetParentEx(parent, Vector3.Zero);

    public static void SetParentEx(this Transform node, Transform? parent, Vector3 localPos) => node.SetParentEx(parent, localPos, Vector3.One);

    /// <summary>Re-parents the node and places it at the given local position and scale, unrotated.</summary>
    public static void SetParentEx(this Transform node, Transform? parent, Vector3 localPos, Vector3 localScale)
    {
        node.SetParent(parent, keepWorldPlacement: false);
        node.LocalPosition = localPos;
        node.LocalScale = localScale;
        node.LocalRotation = Quaternion.Identity;
    }

    public static void SetIdentity(this Transform node)
    {
        node.LocalPosition = Vector3.Zero;
        node.LocalScale = Vector3.One;
        node.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Destroys every child's object at the end of the frame, the last child first.</summary>
    public static void DestroyAllChildren(this Transform node)
    {
        for (var i = node.ChildCount - 1; i >= 0; i--)
            EngineObject.Destroy(node.GetChild(i).Owner);
    }

    /// <summary>The same, but each child is deactivated at once so it vanishes before the frame ends.</summary>
    public static void DestroyAllChildrenImm(this Transform node)
    {
        for (var i = node.ChildCount - 1; i >= 0; i--)
        {
            var child = node.GetChild(i).Owner;
            child.SetActive(false);
            EngineObject.Destroy(child);
        }
    }
}
