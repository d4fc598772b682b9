/*
 * Answers where things lie against the panel's clip rectangle and which panel owns a transform.
 * The visibility tests take a widget's corners to world space, then to panel space, and compare
 * their bounding box with mMin and mMax, which UpdateTransformMatrix derives. The constrain
 * methods measure a target in panel space, compute the offset that brings it inside and move it at
 * once or through a spring. Find climbs the parents to the nearest panel, and SetChildLayer
 * spreads a layer down to where the next panel starts.
 */
using System.Numerics;
using Kvw.Engine;
using Vantor.Foundation;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Uikit;

public partial class Lumo2UIPanel
{
    /// <summary>Whether four world points touch the clip area (touching its edge counts).</summary>
    public bool IsVisible(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        UpdateTransformMatrix();
        a = VectorOps.Transform(a, mWorldToLocal);
        b = VectorOps.Transform(b, mWorldToLocal);
        c = VectorOps.Transform(c, mWorldToLocal);
        d = VectorOps.Transform(d, mWorldToLocal);
        var t = mTemp;
        t[0] = a.X;
        t[1] = b.X;
        t[2] = c.X;
        t[3] = d.X;
        var minX = MathF.Min(MathF.Min(t[0], t[1]), MathF.Min(t[2], t[3]));
        var maxX = MathF.Max(MathF.Max(t[0], t[1]), MathF.Max(t[2], t[3]));
        t[0] = a.Y;
        t[1] = b.Y;
        t[2] = c.Y;
        t[3] = d.Y;
        var minY = MathF.Min(MathF.Min(t[0], t[1]), MathF.Min(t[2], t[3]));
        var maxY = MathF.Max(MathF.Max(t[0], t[1]), MathF.Max(t[2], t[3]));
        // Tests the axis-aligned box around the four points, so a rotated widget can pass while
        // only an empty corner of that box overlaps. The comparisons are strict: with mMax.X at
        // 200, a box starting at exactly 200 is still visible.
        if (maxX < mMin.X || maxY < mMin.Y)
            return false;
        if (minX > mMax.X || minY > mMax.Y)
            return false;
        return true;
    }

    public bool IsVisible(Lumo2UIWidget w)
    {
        if (!w.visible)
            return false;
        return CheckVisible(w);
    }

    public bool CheckVisible(Lumo2UIWidget w)
    {
        if (mClipping == Lumo2UIDrawCall.Clipping.None)
            return true;
        var size = w.relativeSize;
        var po = w.pivotOffset;
        // A size of 200 by 100 with pivotOffset (-0.5, 0.5) gives ox -100 and oy 50, so the
        // corners span x from -100 to 100 and y from 50 down to -50.
        var ox = po.X * size.X;
        var oy = po.Y * size.Y;
        var m = w.cachedTransform.LocalToWorld;
        var a = VectorOps.Transform(new Vector3(ox + size.X, oy - size.Y, 0f), m);
        var b = VectorOps.Transform(new Vector3(ox + size.X, oy, 0f), m);
        var c = VectorOps.Transform(new Vector3(ox, oy - size.Y, 0f), m);
        var d = VectorOps.Transform(new Vector3(ox, oy, 0f), m);
        return IsVisible(a, b, c, d);
    }

    /// <summary>The offset that moves a panel-local rectangle into the clip rectangle.</summary>
    public Vector3 CalculateConstrainOffset(Vector2 min, Vector2 max)
    {
        var size = new Vector2(mClipRange.Z, mClipRange.W);
        if (size.X == 0f)
            size.X = Lumo2Screen.RealWidth;
        if (size.Y == 0f)
            size.Y = Lumo2Screen.RealHeight;
        var centre = new Vector2(mClipRange.X, mClipRange.Y);
        var half = size * 0.5f;
        var offset = Lumo2Math.ConstrainRect(min, max, centre - half, centre + half);
        return new Vector3(offset, 0f);
    }

    public bool ConstrainTargetToBounds(Transform target, ref Bounds targetBounds, bool immediate)
    {
        var bmin = targetBounds.Min;
        var bmax = targetBounds.Max;
        var offset = CalculateConstrainOffset(new Vector2(bmin.X, bmin.Y), new Vector2(bmax.X, bmax.Y));
        // Written as a negated test so that a NaN length also counts as no move.
        if (!(offset.Length() > 0f))
            return false;
        if (immediate)
        {
            target.LocalPosition += offset;
            targetBounds = new Bounds(targetBounds.Center + offset, targetBounds.Extents);
            // A spring still running from an earlier call would drag the target away from the
            // place just set.
            var sp = target.Owner.GetComponent<Lumo2SpringPosition>();
            if (sp != null)
                sp.Enabled = false;
        }
        else
        {
            // targetBounds keeps its old value here, since the target has not moved yet.
            var sp = Lumo2SpringPosition.Begin(target.Owner, target.LocalPosition + offset, 13f);
            sp.ignoreTimeScale = true;
            sp.worldSpace = false;
        }
        return true;
    }

    public bool ConstrainTargetToBounds(Transform target, bool immediate)
    {
        var bounds = Lumo2Math.CalculateRelativeWidgetBounds(cachedTransform, target);
        return ConstrainTargetToBounds(target, ref bounds, immediate);
    }

    public static Lumo2UIPanel? Find(Transform trans) => Find(trans, true);

    /// <summary>The closest panel on the transform or its parents; one is added to the topmost parent when asked.</summary>
    public static Lumo2UIPanel? Find(Transform trans, bool createIfMissing)
    {
        var t = trans;
        Lumo2UIPanel? p = null;
        while (true)
        {
            p = t.Owner.GetComponent<Lumo2UIPanel>();
            if (p != null)
                return p;
            if (t.Parent == null)
                break;
            t = t.Parent;
        }
        // A transform with no parent gets no panel even when createIfMissing is set, because t
        // never left trans; null comes back.
        if (createIfMissing && t != trans)
        {
            p = t.Owner.AddComponent<Lumo2UIPanel>();
            SetChildLayer(p.cachedTransform, p.Owner.Layer);
        }
        return p;
    }

    /// <summary>Puts the descendants on a layer, leaving sub-panels and everything below them alone.</summary>
    public static void SetChildLayer(Transform t, int layer)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Owner.GetComponent<Lumo2UIPanel>() != null)
                continue;
            child.Owner.Layer = layer;
            SetChildLayer(child, layer);
        }
    }
}
