using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>The rectangle an anchor or a stretch follows: a panel's clip area, a widget's rectangle, or a camera's pixels.</summary>
internal static class Lumo2UILayoutRect
{
    /// <summary>
    /// The container's rectangle in its parent's space, when there is a container. A non-clipping panel stands
    /// for the screen, centred on 0, with half-extents <paramref name="halfWidth"/> and <paramref name="halfHeight"/>.
    /// </summary>
    public static bool TryContainer(Lumo2UIPanel? panelContainer, Lumo2UIWidget? widgetContainer, float halfWidth, float halfHeight, out Rect rect)
    {
        if (panelContainer != null)
        {
            if (panelContainer.clipping == Lumo2UIDrawCall.Clipping.None)
            {
                rect = new Rect(-halfWidth, -halfHeight, halfWidth * 2f, halfHeight * 2f);
            }
            else
            {
                var clip = panelContainer.clipRange;
                rect = new Rect(clip.X - (clip.Z * 0.5f), clip.Y - (clip.W * 0.5f), clip.Z, clip.W);
            }
            return true;
        }
        if (widgetContainer != null)
        {
            var t = widgetContainer.cachedTransform;
            var ls = t.LocalScale;
            var lp = t.LocalPosition;
            var s = widgetContainer.relativeSize;
            var o = widgetContainer.pivotOffset;
            rect = new Rect(lp.X + (o.X * ls.X * s.X), lp.Y + ((o.Y - 1f) * ls.Y * s.Y), ls.X * s.X, ls.Y * s.Y);
            return true;
        }
        rect = default;
        return false;
    }

    /// <summary>The transform container-mode points are given in: the container's parent.</summary>
    public static Transform? ContainerParent(Lumo2UIPanel? panelContainer, Lumo2UIWidget? widgetContainer) =>
        widgetContainer != null ? widgetContainer.cachedTransform.Parent : panelContainer?.Transform.Parent;

    public static Vector3 ToWorld(Transform? parent, Vector3 v) => parent == null ? v : Vector3.Transform(v, parent.LocalToWorld);
}
