using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

public static partial class Lumo2Math
{
    /// <summary>A pixel rect (top-left origin, y down) as texture coordinates (bottom-left origin).</summary>
    public static Rect ConvertToTexCoords(Rect rect, int width, int height)
    {
        if (width == 0f || height == 0f)
            return rect;
        return Rect.MinMax(rect.XMin / width, 1f - (rect.YMax / height), rect.XMax / width, 1f - (rect.YMin / height));
    }

    public static Rect ConvertToPixels(Rect rect, int width, int height, bool round)
    {
        if (width == 0 || height == 0)
            return default;
        float xMin = width * rect.XMin;
        float xMax = width * rect.XMax;
        float yMin = height * (1f - rect.YMax);
        float yMax = height * (1f - rect.YMin);
        if (round)
        {
            xMin = RoundToInt(xMin);
            xMax = RoundToInt(xMax);
            yMin = RoundToInt(yMin);
            yMax = RoundToInt(yMax);
        }
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    public static Rect MakePixelPerfect(Rect rect) =>
        Rect.MinMax(RoundToInt(rect.XMin), RoundToInt(rect.YMin), RoundToInt(rect.XMax), RoundToInt(rect.YMax));

    public static Rect MakePixelPerfect(Rect rect, int width, int height)
    {
        rect = MakePixelPerfect(ConvertToPixels(rect, width, height, true));
        return ConvertToTexCoords(rect, width, height);
    }

    /// <summary>World-space bounds of the active widgets on the transform and below it.</summary>
    public static Bounds CalculateAbsoluteWidgetBounds(Transform trans)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(-float.MaxValue);
        if (!EncapsulateTree(trans, Space.World, Matrix4x4.Identity, ref min, ref max))
            return new Bounds(trans.Position, Vector3.Zero);
        return FromMinMax(min, max);
    }

    public static Bounds CalculateRelativeWidgetBounds(Transform trans) => CalculateRelativeWidgetBounds(trans, trans);

    /// <summary>Bounds of the active widgets on child and below it, in root's local space.</summary>
    public static Bounds CalculateRelativeWidgetBounds(Transform root, Transform child)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(-float.MaxValue);
        if (!EncapsulateTree(child, Space.Relative, root.WorldToLocal, ref min, ref max))
            return new Bounds(Vector3.Zero, Vector3.Zero);
        return FromMinMax(min, max);
    }

    /// <summary>
    /// Bounds of the active widgets on the transform and below it, in its own space, taken through the local placements
    /// between them: a box that does not move with the transform itself, so a panel that glides measures its content
    /// without turning every widget through the world and back.
    /// </summary>
    public static Bounds CalculateContentBounds(Transform root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(-float.MaxValue);
        if (!EncapsulateTree(root, Space.Content, Matrix4x4.Identity, ref min, ref max))
            return new Bounds(Vector3.Zero, Vector3.Zero);
        return FromMinMax(min, max);
    }

    private static void EncapsulateCorners(Lumo2UIWidget w, in Matrix4x4 m, ref Vector3 min, ref Vector3 max)
    {
        var size = w.relativeSize;
        var offset = w.pivotOffset;
        var h = size * 0.5f;
        var cx = size.X * (offset.X + 0.5f);
        var cy = size.Y * (offset.Y - 0.5f);
        for (var i = 0; i < 4; i++)
        {
            var corner = new Vector3(cx + ((i & 2) == 0 ? -h.X : h.X), cy + ((i & 1) == 0 ? -h.Y : h.Y), 0f);
            Grow(Vector3.Transform(corner, m), ref min, ref max);
        }
    }

    /// <summary>The sprite's rectangle less its border (in pixels, taken through its scale), in root's space.</summary>
    public static Bounds CalculateRelativeInnerBounds(Transform root, Lumo2UISlicedSprite sprite)
    {
        var size = sprite.relativeSize;
        var offset = sprite.pivotOffset;
        var h = size * 0.5f;
        var cx = size.X * (offset.X + 0.5f);
        var cy = size.Y * (offset.Y - 0.5f);
        var t = sprite.cachedTransform;
        var scale = t.LocalScale;
        var border = sprite.border;
        if (scale.X != 0f)
        {
            border.X /= scale.X;
            border.Z /= scale.X;
        }
        if (scale.Y != 0f)
        {
            border.Y /= scale.Y;
            border.W /= scale.Y;
        }
        var left = cx - h.X + border.X;
        var bottom = cy - h.Y + border.Y;
        var right = cx + h.X - border.Z;
        var top = cy + h.Y - border.W;
        var m = t.LocalToWorld * root.WorldToLocal;
        var first = Vector3.Transform(new Vector3(left, bottom, 0f), m);
        var min = first;
        var max = first;
        Grow(Vector3.Transform(new Vector3(left, top, 0f), m), ref min, ref max);
        Grow(Vector3.Transform(new Vector3(right, top, 0f), m), ref min, ref max);
        Grow(Vector3.Transform(new Vector3(right, bottom, 0f), m), ref min, ref max);
        return FromMinMax(min, max);
    }

    public static Bounds CalculateRelativeInnerBounds(Transform root, Lumo2UISprite sprite) =>
        sprite is Lumo2UISlicedSprite sliced ? CalculateRelativeInnerBounds(root, sliced) : CalculateRelativeWidgetBounds(root, sprite.cachedTransform);

    private static void Grow(Vector3 v, ref Vector3 min, ref Vector3 max)
    {
        min = Vector3.Min(min, v);
        max = Vector3.Max(max, v);
    }

    // How a box is taken: in world space, in a root's space through the world, or in a root's space through the local
    // placements below it.
    private enum Space
    {
        World,
        Relative,
        Content,
    }

    // The active widgets on the node and below it, in the order a search of the children finds them, each taken into
    // the box as it is met: a panel that glides asks for its content's box every frame, and a list of them gathered
    // first cost as much as the box itself. In the content space, m is the node's placement in the root's space;
    // otherwise the root's world-to-local matrix. False when there was none.
    private static bool EncapsulateTree(Transform node, Space space, in Matrix4x4 m, ref Vector3 min, ref Vector3 max)
    {
        var o = node.Owner;
        if (!o.ActiveInHierarchy)
            return false;
        var found = false;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Lumo2UIWidget w)
            {
                EncapsulateCorners(w, space == Space.Content ? m : Placement(w, space, m), ref min, ref max);
                found = true;
            }
        }
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            found |= space == Space.Content
                ? EncapsulateTree(child, space, VectorOps.Multiply(child.LocalMatrix, m), ref min, ref max)
                : EncapsulateTree(child, space, m, ref min, ref max);
        }
        return found;
    }

    private static Matrix4x4 Placement(Lumo2UIWidget w, Space space, in Matrix4x4 toRoot)
    {
        var m = w.cachedTransform.LocalToWorld;
        if (space == Space.Relative)
            m *= toRoot;
        return m;
    }

    // Bounds at min, grown to hold max.
    private static Bounds FromMinMax(Vector3 min, Vector3 max)
    {
        var lo = Vector3.Min(min, max);
        var hi = Vector3.Max(min, max);
        return new Bounds((lo + hi) * 0.5f, (hi - lo) * 0.5f);
    }
}
