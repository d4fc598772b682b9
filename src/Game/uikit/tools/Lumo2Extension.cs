using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Local scales multiplied up a transform chain.</summary>
public static class Lumo2Extension
{
    /// <summary>The widget's scale times that of every parent below its panel (the panel's own excluded).</summary>
    public static Vector3 LastWidgetScale(Lumo2UIWidget widget)
    {
        var t = widget.cachedTransform;
        var p = widget.panel;
        var stop = p != null ? p.cachedTransform : null;
        return ScaleUpTo(t, stop);
    }

    /// <summary>The transform's scale times that of every parent below the first UI root.</summary>
    public static Vector3 LastLumoScale(Transform t)
    {
        var roots = Lumo2UIRoot.list;
        var stop = roots.Count > 0 && roots[0] != null ? roots[0].cachedTransform : null;
        return ScaleUpTo(t, stop);
    }

    private static Vector3 ScaleUpTo(Transform t, Transform? stop)
    {
        var s = t.LocalScale;
        if (stop == null)
            return s;
        for (var p = t.Parent; p != null && p != stop; p = p.Parent)
            s *= p.LocalScale;
        return s;
    }
}
