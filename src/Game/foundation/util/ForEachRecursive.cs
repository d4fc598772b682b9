using Kvw.Engine;

namespace Vantor.Foundation;

public static class ForEachRecursive
{
    /// <summary>Depth-first: the node's own component of type T first, then each child in order.</summary>
    public static void Run<T>(Transform node, Action<T> action)
        where T : class
    {
        var component = node.Owner.GetComponent<T>();
        if (component != null)
            action(component);
        for (var i = 0; i < node.ChildCount; i++)
            Run(node.GetChild(i), action);
    }
}
