using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// The one widget that draws the batch sprites' records of a frame: it collects them, sorts them by key
/// (lower keys first, so beneath higher ones) and writes them as one vertex stream with the atlas material.
/// </summary>
public class Lumo2UIBatchSpriteSorter : Lumo2UIWidget
{
    /// <summary>Ascending keys; equal keys in no particular order.</summary>
    public class Comparer : IComparer<Lumo2UIBatchSprite.IBatchSpritable>
    {
        public int Compare(Lumo2UIBatchSprite.IBatchSpritable? x, Lumo2UIBatchSprite.IBatchSpritable? y)
        {
            var a = x!.Key;
            var b = y!.Key;
            return a < b ? -1 : (b < a ? 1 : 0);
        }
    }

    public Lumo2UIAtlas? Atlas;

    /// <summary>The rectangle the panel tests against its clip area to decide whether the sorter is drawn at all.</summary>
    public Vector2 ClippingSize = Vector2.One;

    public int RectangleMaxNum;
    public Lumo2BetterList<Lumo2UIBatchSprite.IBatchSpritable>? SpriteRenderOrder;
    public Comparer cp = new();

    // The comparer's method as a delegate made once: sorting through the comparer object makes one per sort.
    private Comparison<Lumo2UIBatchSprite.IBatchSpritable>? compare;

    public void SetAtlas(Lumo2UIAtlas? atlas)
    {
        Atlas = atlas;
        base.material = atlas != null ? atlas.spriteMaterial : null;
    }

    public override Material? material
    {
        get
        {
            if (mMat == null)
                base.material = Atlas != null ? Atlas.spriteMaterial : null;
            return mMat;
        }
    }

    public void BeginUpdate()
    {
        var list = SpriteRenderOrder;
        if (list == null || list.size == 0)
            return;
        mChanged = true;
        list.Clear();
    }

    public Lumo2BetterList<Lumo2UIBatchSprite.IBatchSpritable> UpdateRenderingOrder()
    {
        mChanged = true;
        return SpriteRenderOrder ??= new Lumo2BetterList<Lumo2UIBatchSprite.IBatchSpritable>(Math.Max(1, RectangleMaxNum));
    }

    public void EndUpdate()
    {
        var list = SpriteRenderOrder;
        if (list == null || list.size == 0)
            return;
        compare ??= cp.Compare;
        list.ToArray().AsSpan(0, list.size).Sort(compare);
    }

    public override Vector2 relativeSize => ClippingSize;

    public override int CalcVertexCapacity() => RectangleMaxNum * 4;

    protected override void OnStart()
    {
        base.material = Atlas != null ? Atlas.spriteMaterial : null;
        cachedTransform.LocalScale = Vector3.One;
        SpriteRenderOrder ??= new Lumo2BetterList<Lumo2UIBatchSprite.IBatchSpritable>(Math.Max(1, RectangleMaxNum));
    }

    public override void OnFill(Lumo2BetterList<Vector3> verts, Lumo2BetterList<Vector2> uvs, Lumo2BetterList<Color32> cols)
    {
        var list = SpriteRenderOrder;
        if (list == null)
            return;
        var buffer = list.buffer!;
        for (var i = 0; i < list.size; i++)
        {
            var r = buffer[i];
            var end = r.Count;
            for (var j = Math.Max(0, r.Start); j < end; j++)
            {
                var k = j << 2;
                verts.Add(new Vector3(r.GetPosition(k), 0f));
                verts.Add(new Vector3(r.GetPosition(k + 1), 0f));
                verts.Add(new Vector3(r.GetPosition(k + 2), 0f));
                verts.Add(new Vector3(r.GetPosition(k + 3), 0f));
                uvs.Add(r.GetUV(k));
                uvs.Add(r.GetUV(k + 1));
                uvs.Add(r.GetUV(k + 2));
                uvs.Add(r.GetUV(k + 3));
                cols.Add(r.GetColor(k));
                cols.Add(r.GetColor(k + 1));
                cols.Add(r.GetColor(k + 2));
                cols.Add(r.GetColor(k + 3));
            }
        }
    }

    // Corners are already in the sorter's own local space: no pivot offset, no relative size.
    public override void OnApplyTransform(Matrix4x4 worldToPanel, bool generateNormals) =>
        mGeom.ApplyTransform(VectorOps.Multiply(cachedTransform.LocalToWorld, worldToPanel), generateNormals);
}
