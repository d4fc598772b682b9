using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>The safe-area hook for notched screens. No screen here has an inset, so anchors stay as laid out.</summary>
public static class iPhoneXAnchorInsetUpdater
{
    public static bool IsInsetRequired() => false;

    public static void UpdateAnchor(Transform? transform)
    {
    }

    /// <summary>The first descendant named <paramref name="childName"/> (any letter case), depth first in child order.</summary>
    public static Transform? RecursiveFindChild(Transform? parent, string childName)
    {
        if (parent == null)
            return null;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (string.Equals(child.Owner.Name, childName, StringComparison.OrdinalIgnoreCase))
                return child;
            var found = RecursiveFindChild(child, childName);
            if (found != null)
                return found;
        }
        return null;
    }
}
