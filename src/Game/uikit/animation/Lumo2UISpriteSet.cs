/*
 * Draws sprites by key from a pool of widget objects. OnAwake completes the names and makes the
 * pool, so drawing can start only after it. In each round BeginUpdate clears the use marks, the
 * render calls find or allocate the entry of a key and mark it, and EndUpdate hides and returns
 * the unmarked ones. A key drawn again in the next round therefore keeps its widget and its
 * animation state.
 */
using System.Globalization;
using System.Numerics;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Uikit;

/// <summary>
/// A keyed pool of real sprite widgets, each on its own object, for drawing many sprites from code with the
/// batch sprites' frame protocol: begin, ask for every key drawn, end (unasked entries go back, hidden).
/// </summary>
public class Lumo2UISpriteSet : Behaviour
{
    /// <summary>
    /// A pool entry: the widget and the state of the key it currently serves.
    /// </summary>
    public class SpriteCache
    {
        public int key;
        /// <summary>
        /// Marked by GetSpriteCache and cleared by BeginUpdate; EndUpdate keeps only marked
        /// entries.
        /// </summary>
        public bool use;
        /// <summary>
        /// Time gathered towards the next image, used by RenderSpriteAutoAnim.
        /// </summary>
        public float deltaTime;
        public int sprIdx;
        public Lumo2UISprite sprite = null!;
    }

    public Lumo2UIAtlas? Atlas;
    public Lumo2UIPanel? Panel;
    public SceneObject? ObjectBase;
    public int SpriteMaxCount;
    public string[] SpriteNames = [];
    public string SpriteNamePrefix = "";
    public Lumo2UIWidget.Pivot SpritePivot = Lumo2UIWidget.Pivot.Center;
    public CachedPool<SpriteCache> Pool = null!;

    public int SpriteRenderCount => Pool.Count;

    protected override void OnAwake()
    {
        // The array is changed in place, so from here on SpriteNames holds full atlas names and
        // the prefix must not be added again.
        if (!string.IsNullOrEmpty(SpriteNamePrefix))
        {
            for (var i = 0; i < SpriteNames.Length; i++)
                SpriteNames[i] = SpriteNamePrefix + SpriteNames[i];
        }
        OnMakePool();
    }

    /// <summary>
    /// Overridden by sets that need another kind of sprite; the callback makes one entry and should
    /// finish it through Prepare.
    /// </summary>
    public virtual void OnMakePool() => Pool = new CachedPool<SpriteCache>(SpriteMaxCount, pool =>
    {
        var sprite = Lumo2Tools.AddSprite(PanelObject, Atlas, FirstName());
        return Prepare(sprite, "{0}_s{1:D3}", pool.AllocCount);
    });

    protected SceneObject PanelObject => Panel != null ? Panel.Owner : Owner;

    /// <summary>
    /// Only gives a new sprite a valid name to start with; the render calls choose the real one.
    /// </summary>
    protected string? FirstName() => Atlas != null && Atlas.spriteList.Count > 0 ? Atlas.spriteList[0].name : null;

    protected SpriteCache Prepare(Lumo2UISprite sprite, string format, int count)
    {
        var go = sprite.Owner;
        // An owner called "Notes" and a count of 7 give "Notes_s007".
        go.Name = string.Format(CultureInfo.InvariantCulture, format, Owner.Name, count);
        sprite.pivot = SpritePivot;
        // Entries wait hidden until GetSpriteCache hands them out.
        go.SetActive(false);
        var parent = ObjectBase != null ? ObjectBase.Transform : PanelObject.Transform;
        // Passing false keeps the local position, rotation and scale under the new parent.
        go.Transform.SetParent(parent, false);
        return new SpriteCache { sprite = sprite };
    }

    public void BeginUpdate()
    {
        for (var node = Pool.First; node != null; node = node.Next)
            node.Value.use = false;
    }

    public void EndUpdate()
    {
        var node = Pool.Last;
        while (node != null)
        {
            // Read before Remove, which takes the node out of the list and would break the walk.
            var prev = node.Previous;
            if (!node.Value.use)
            {
                node.Value.sprite.Owner.SetActive(false);
                Pool.Remove(node);
            }
            node = prev;
        }
    }

    /// <summary>
    /// Must run between BeginUpdate and EndUpdate. Asking twice for one key in a round reuses one
    /// widget, so the second call's values win.
    /// </summary>
    public Lumo2UISprite RenderSprite(int key, Vector2 pos, float w, float h, int sprIdx, int depth)
    {
        var c = GetSpriteCache(key);
        c.sprIdx = sprIdx;
        c.sprite.spriteName = SpriteNames[sprIdx];
        return Place(c.sprite, pos, w, h, depth);
    }

    public Lumo2UISprite RenderSpriteAutoAnim(int key, Vector2 pos, float w, float h, float fps, int depth)
    {
        var c = GetSpriteCache(key);
        if (SpriteNames.Length < 2)
            throw new InvalidOperationException("ERROR: spriteset animate error. sprite len = " + SpriteNames.Length.ToString(CultureInfo.InvariantCulture));
        // A rate of zero or less holds the current image but still places the sprite.
        if (fps > 0f)
        {
            c.deltaTime += Time.DeltaTime;
            var step = 1f / fps;
            // One image at most per call: at 10 images a second, 0.25 s gathered moves one step
            // and leaves 0.15 s for the next calls.
            if (c.deltaTime > step)
            {
                c.deltaTime -= step;
                if (++c.sprIdx >= SpriteNames.Length)
                    c.sprIdx = 0;
                c.sprite.spriteName = SpriteNames[c.sprIdx];
            }
        }
        return Place(c.sprite, pos, w, h, depth);
    }

    /// <summary>The sprite's outer rect with its xMin, yMin, xMax and yMax moved, in texture coordinates for a pixel atlas.</summary>
    public Rect CalcSpriteUV(int sprIdx, int xMinOffset, int yMinOffset, int xMaxOffset, int yMaxOffset)
    {
        var sp = Atlas != null ? Atlas.GetSprite(SpriteNames[sprIdx]) : null;
        // An unknown name or a missing atlas gives an empty rect.
        if (sp == null)
            return default;
        var o = sp.outer;
        // Offsets are added in the atlas's own unit, before any conversion. An outer rect from x
        // 64 to 128 with offsets 1 and -1 becomes 65 to 127.
        var r = Rect.MinMax(o.XMin + xMinOffset, o.YMin + yMinOffset, o.XMax + xMaxOffset, o.YMax + yMaxOffset);
        var tex = Atlas!.texture;
        if (Atlas.coordinates == Lumo2UIAtlas.Coordinates.Pixels && tex != null)
            r = Lumo2Math.ConvertToTexCoords(r, tex.Width, tex.Height);
        return r;
    }

    /// <summary>
    /// Searches the entries in use from first to last, so the cost grows with the number of keys
    /// drawn. An unknown key takes a new entry from the pool and shows its widget.
    /// </summary>
    protected SpriteCache GetSpriteCache(int key)
    {
        for (var node = Pool.First; node != null; node = node.Next)
        {
            if (node.Value.key == key)
            {
                node.Value.use = true;
                return node.Value;
            }
        }
        var c = Pool.AllocLast().Value;
        c.sprite.Owner.SetActive(true);
        c.key = key;
        c.use = true;
        return c;
    }

    private static Lumo2UISprite Place(Lumo2UISprite sprite, Vector2 pos, float w, float h, int depth)
    {
        var t = sprite.cachedTransform;
        // Width and height go into the local scale, so the widget's size is its transform's scale.
        t.LocalPosition = new Vector3(pos.X, pos.Y, 1f);
        t.LocalScale = new Vector3(w, h, 1f);
        sprite.depth = depth;
        return sprite;
    }
}
