/*
 * Scales the object by a linear blend at each step the base tweener drives, then, if updateTable
 * is set, flags the nearest table found through its parents for a new layout. The table is
 * searched for on the first such step and kept.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Tweens the local scale of its object; optionally has the table above it lay out again after each step.</summary>
public class Lumo2TweenScale : Lumo2UITweener
{
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;
    public bool updateTable;
    private Transform? mTrans;
    private Lumo2UITable? mTable;

    public Transform cachedTransform => mTrans ??= Transform;

    public Vector3 scale
    {
        get => cachedTransform.LocalScale;
        set => cachedTransform.LocalScale = value;
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        scale = (from * (1f - factor)) + (to * factor);
        if (!updateTable)
            return;
        if (mTable == null)
        {
            mTable = Lumo2Tools.FindInParents<Lumo2UITable>(Owner);
            if (mTable == null)
            {
                // Clearing the flag stops the search from being repeated at each step; set it
                // again once the object sits below a table.
                updateTable = false;
                return;
            }
        }
        mTable.repositionNow = true;
    }

    public static Lumo2TweenScale Begin(SceneObject go, float duration, Vector3 scale)
    {
        var comp = Begin<Lumo2TweenScale>(go, duration);
        comp.from = comp.scale;
        comp.to = scale;
        return Finish(comp, duration);
    }
}
