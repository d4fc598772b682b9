using System.Numerics;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Uikit;

/// <summary>
/// A keyed pool of quad records for one kind of note element. Each frame the caller asks for the record of
/// every key it draws and sets its corners, texture coordinates and colour; records nobody asked for go back
/// to the pool at <see cref="EndUpdate"/>. The sorter draws what the batch sprites hand it.
/// </summary>
public class Lumo2UIBatchSprite : Behaviour
{
    /// <summary>What the sorter reads of a record.</summary>
    public interface IBatchSpritable
    {
        bool Use { get; set; }

        int Key { get; set; }

        /// <summary>End quad index: quads <see cref="Start"/> up to, not including, this are drawn.</summary>
        int Count { get; }

        int Start { get; }

        Vector2 GetPosition(int idx);

        Vector2 GetUV(int idx);

        Color32 GetColor(int idx);
    }

    /// <summary>One quad: corners top right, bottom right, bottom left, top left, in the sorter's local space.</summary>
    public class DefaultSpriteCache : IBatchSpritable
    {
        public bool Use { get; set; }

        public int Key { get; set; }

        public float deltaTime;
        public int sprIdx = -1;
        public Vector2[] pos = new Vector2[4];
        public Vector2[] uv = new Vector2[4];
        public Color32 color = new(255, 255, 255, 255);

        // Set when the last UpdateUV named a sprite the atlas cannot give: such a quad is not drawn.
        internal bool badSprite;

        public int Count => badSprite ? 0 : 1;

        public int Start => 0;

        public Vector2 GetPosition(int idx) => pos[idx];

        public Vector2 GetUV(int idx) => uv[idx];

        public Color32 GetColor(int idx) => color;

        public void UpdatePosition(float x, float y, float w, float h, Lumo2UIWidget.Pivot pivot)
        {
            var o = CalcPivotOffset(pivot);
            var left = (o.X * w) + x;
            var top = (o.Y * h) + y;
            pos[0] = new Vector2(left + w, top);
            pos[1] = new Vector2(left + w, top - h);
            pos[2] = new Vector2(left, top - h);
            pos[3] = new Vector2(left, top);
        }

        public void UpdatePosition(Vector2 position, Vector2 size, Lumo2UIWidget.Pivot pivot) => UpdatePosition(position.X, position.Y, size.X, size.Y, pivot);

        public void UpdatePosition(float x, float y, Vector2 size, Lumo2UIWidget.Pivot pivot) => UpdatePosition(x, y, size.X, size.Y, pivot);

        public void UpdatePosition(Vector2 position, float w, float h, Lumo2UIWidget.Pivot pivot) => UpdatePosition(position.X, position.Y, w, h, pivot);

        public void UpdatePositionAndRotation(float x, float y, float w, float h, Lumo2UIWidget.Pivot pivot, Quaternion rotation)
        {
            var o = CalcPivotOffset(pivot);
            pos[0] = Turn((o.X + 1f) * w, o.Y * h, rotation, x, y);
            pos[1] = Turn((o.X + 1f) * w, (o.Y - 1f) * h, rotation, x, y);
            pos[2] = Turn(o.X * w, (o.Y - 1f) * h, rotation, x, y);
            pos[3] = Turn(o.X * w, o.Y * h, rotation, x, y);
        }

        public void UpdatePositionAndRotation(Vector2 position, Vector2 size, Lumo2UIWidget.Pivot pivot, Quaternion rotation) =>
            UpdatePositionAndRotation(position.X, position.Y, size.X, size.Y, pivot, rotation);

        public void UpdatePositionAndRotation(float x, float y, Vector2 size, Lumo2UIWidget.Pivot pivot, Quaternion rotation) =>
            UpdatePositionAndRotation(x, y, size.X, size.Y, pivot, rotation);

        public void UpdatePositionAndRotation(Vector2 position, float w, float h, Lumo2UIWidget.Pivot pivot, Quaternion rotation) =>
            UpdatePositionAndRotation(position.X, position.Y, w, h, pivot, rotation);

        public void UpdateUV(Lumo2UIBatchSprite batchSprite, int sprIdx) => UpdateUV(batchSprite, sprIdx, 0, 0, 0, 0);

        public void UpdateUV(Lumo2UIBatchSprite batchSprite, int sprIdx, int xMinOffset, int xMaxOffset, int yMinOffset, int yMaxOffset)
        {
            this.sprIdx = sprIdx;
            badSprite = !batchSprite.WriteSpriteUV(uv, sprIdx, xMinOffset, xMaxOffset, yMinOffset, yMaxOffset);
        }

        public void UpdateColor(Color32 c) => color = c;

        private static Vector2 Turn(float cx, float cy, Quaternion rotation, float x, float y)
        {
            var v = VectorOps.Transform(new Vector3(cx, cy, 0f), rotation);
            return new Vector2(v.X + x, v.Y + y);
        }
    }

    public Lumo2UIAtlas? Atlas;
    public int SpriteMaxCount;
    public string[] SpriteNames = [];
    public string? SpriteNamePrefix;
    public Lumo2UIWidget.Pivot SpriteDefaultPivot = Lumo2UIWidget.Pivot.Center;

    // Each cause of a quad that cannot be drawn is reported once per batch sprite, not every frame.
    private bool reportedMissingName;
    private bool reportedOutsideNames;
    private bool reportedOverCapacity;

    public FixedArray<string>? SpriteNamesFinished { get; private set; }

    public FixedValueArray<int>? SpriteIndexes { get; private set; }

    public CachedPool<IBatchSpritable> Pool { get; protected set; } = null!;

    public int SpriteRenderCount => Pool.Count;

    protected override void OnAwake()
    {
        OnMakePool();
        // As many keys as the pool has records: the first frames that fill it do not grow the index.
        liveByKey.EnsureCapacity(Pool.AllocCount);
        ChangeSpriteNames();
    }

    public virtual void OnMakePool()
    {
        Pool = new CachedPool<IBatchSpritable>(SpriteMaxCount, _ => new DefaultSpriteCache());
    }

    // Live records by key: the per-frame look-up of every key would otherwise walk the live list.
    private readonly Dictionary<int, LinkedListNode<IBatchSpritable>> liveByKey = [];

    public void ChangeSpriteNames()
    {
        var names = SpriteNames ?? [];
        var finished = new FixedArray<string>(Math.Max(1, names.Length));
        var prefixed = !string.IsNullOrEmpty(SpriteNamePrefix);
        foreach (var n in names)
            finished.Add(prefixed ? SpriteNamePrefix + n : n);
        SpriteNamesFinished = finished;
        LoadIndexes();
    }

    private void LoadIndexes()
    {
        var finished = SpriteNamesFinished!;
        if (SpriteIndexes != null && SpriteIndexes.Capacity >= finished.Capacity)
            SpriteIndexes.Clear();
        else
            SpriteIndexes = new FixedValueArray<int>(Math.Max(1, finished.Count));
        for (var i = 0; i < finished.Count; i++)
            SpriteIndexes.Add(Atlas != null ? Atlas.FindSpriteIndex(finished[i]) : -1);
    }

    /// <summary>Takes another atlas (a note-skin change); records keep their coordinates until their next UpdateUV.</summary>
    public Lumo2UIAtlas? ChangeAtlas(Lumo2UIAtlas? atlas)
    {
        var previous = Atlas;
        Atlas = atlas;
        if (SpriteNamesFinished == null)
            ChangeSpriteNames();
        else
            LoadIndexes();
        return previous;
    }

    public virtual void BeginUpdate()
    {
        for (var node = Pool.First; node != null; node = node.Next)
            node.Value.Use = false;
    }

    public virtual IBatchSpritable RenderSprite(int key)
    {
        var node = FindLive(key);
        if (node != null)
        {
            node.Value.Use = true;
            return node.Value;
        }
        node = Pool.AllocLast();
        var record = node.Value;
        record.Key = key;
        record.Use = true;
        liveByKey[key] = node;
        return record;
    }

    /// <summary>Recycles the records nobody asked for and hands the others to the sorter's frame list, last live first.</summary>
    public virtual void EndUpdate(Lumo2BetterList<IBatchSpritable> buffer)
    {
        var node = Pool.Last;
        while (node != null)
        {
            var previous = node.Previous;
            var record = node.Value;
            if (record.Use)
            {
                buffer.Add(record);
            }
            else
            {
                if (liveByKey.TryGetValue(record.Key, out var indexed) && ReferenceEquals(indexed, node))
                    liveByKey.Remove(record.Key);
                Pool.Remove(node);
            }
            node = previous;
        }
    }

    /// <summary>
    /// The first live record of a key. The index answers in one step; a record whose key was rewritten by its
    /// caller is not where the index says, so a miss falls back to walking the live records in order.
    /// </summary>
    private LinkedListNode<IBatchSpritable>? FindLive(int key)
    {
        if (liveByKey.TryGetValue(key, out var hit))
        {
            if (hit.List != null && hit.Value.Key == key)
                return hit;
            liveByKey.Remove(key);
        }
        for (var node = Pool.First; node != null; node = node.Next)
        {
            if (node.Value.Key == key)
            {
                liveByKey[key] = node;
                return node;
            }
        }
        return null;
    }

    public Rect GetSpriteUV(int sprIdx)
    {
        TryGetSpriteUV(sprIdx, 0, 0, 0, 0, out var r);
        return r;
    }

    public Rect CalcSpriteUV(int sprIdx, int xMinOffset, int xMaxOffset, int yMinOffset, int yMaxOffset)
    {
        TryGetSpriteUV(sprIdx, xMinOffset, xMaxOffset, yMinOffset, yMaxOffset, out var r);
        return r;
    }

    public static Vector2 CalcPivotOffset(Lumo2UIWidget.Pivot pivot) => pivot switch
    {
        Lumo2UIWidget.Pivot.TopLeft => new Vector2(0f, 0f),
        Lumo2UIWidget.Pivot.Top => new Vector2(-0.5f, 0f),
        Lumo2UIWidget.Pivot.TopRight => new Vector2(-1f, 0f),
        Lumo2UIWidget.Pivot.Left => new Vector2(0f, 0.5f),
        Lumo2UIWidget.Pivot.Center => new Vector2(-0.5f, 0.5f),
        Lumo2UIWidget.Pivot.Right => new Vector2(-1f, 0.5f),
        Lumo2UIWidget.Pivot.BottomLeft => new Vector2(0f, 1f),
        Lumo2UIWidget.Pivot.Bottom => new Vector2(-0.5f, 1f),
        Lumo2UIWidget.Pivot.BottomRight => new Vector2(-1f, 1f),
        _ => Vector2.Zero,
    };

    /// <summary>The four corners' texture coordinates of a sprite index; false, and nothing written, when the index names no sprite.</summary>
    internal bool WriteSpriteUV(Vector2[] uv, int sprIdx, int xMinOffset, int xMaxOffset, int yMinOffset, int yMaxOffset)
    {
        if (!TryGetSpriteUV(sprIdx, xMinOffset, xMaxOffset, yMinOffset, yMaxOffset, out var r))
            return false;
        uv[0] = new Vector2(r.XMax, r.YMax);
        uv[1] = new Vector2(r.XMax, r.YMin);
        uv[2] = new Vector2(r.XMin, r.YMin);
        uv[3] = new Vector2(r.XMin, r.YMax);
        return true;
    }

    /// <summary>The record's rect with its edges moved, in texture coordinates; false (reported once) when the index names no sprite.</summary>
    internal bool TryGetSpriteUV(int sprIdx, int xMinOffset, int xMaxOffset, int yMinOffset, int yMaxOffset, out Rect r)
    {
        r = default;
        var indexes = SpriteIndexes;
        if (indexes == null || (uint)sprIdx >= (uint)indexes.Count)
        {
            if (!reportedOutsideNames)
            {
                reportedOutsideNames = true;
                Debug.LogWarning("The batch sprite " + Lumo2Tools.GetHierarchy(Owner) + " was asked for sprite index " + sprIdx + " outside its "
                    + (indexes?.Count ?? 0) + " sprite names; such quads are not drawn.", this);
            }
            return false;
        }
        var atlasIndex = indexes[sprIdx];
        var atlas = Atlas;
        var list = atlas?.spriteList;
        if (atlas == null || list == null || (uint)atlasIndex >= (uint)list.Count)
        {
            if (!reportedMissingName)
            {
                reportedMissingName = true;
                Debug.LogWarning("The batch sprite " + Lumo2Tools.GetHierarchy(Owner) + " has no atlas sprite named \"" + SpriteNamesFinished![sprIdx]
                    + "\"; such quads are not drawn.", this);
            }
            return false;
        }
        r = list[atlasIndex].outer;
        if ((xMinOffset | xMaxOffset | yMinOffset | yMaxOffset) != 0)
            r = Rect.MinMax(r.XMin + xMinOffset, r.YMin + yMinOffset, r.XMax + xMaxOffset, r.YMax + yMaxOffset);
        if (atlas.coordinates == Lumo2UIAtlas.Coordinates.Pixels)
        {
            var tex = atlas.texture;
            if (tex != null)
                r = Lumo2Math.ConvertToTexCoords(r, tex.Width, tex.Height);
        }
        return true;
    }

    /// <summary>A strip asked to hold more quads than its records have room for: reported once, the strip is not drawn.</summary>
    internal void ReportOverCapacity(int count, int capacity)
    {
        if (reportedOverCapacity)
            return;
        reportedOverCapacity = true;
        Debug.LogWarning("The batch sprite " + Lumo2Tools.GetHierarchy(Owner) + " was given a strip of " + count + " quads, more than its capacity of "
            + capacity + "; such strips are not drawn.", this);
    }
}
