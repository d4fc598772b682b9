using System.Numerics;

namespace Kvw.Engine;

/// <summary>The panel's drawing: its widgets as quads, one mesh per run of widgets that share a texture.</summary>
public sealed partial class WidgetPanel
{
    private const string ColoredShader = "Lumo2Unlit/Transparent Colored";
    private const string SoftClipShader = "Lumo2Unlit/Transparent Colored (SoftClip)";
    private const string TextShader = "Lumo2Unlit/Transparent Colored (DynamicFont)";
    private const string SoftClipTextShader = "Lumo2Unlit/Transparent Colored (DynamicFont) (SoftClip)";
    private const string DrawNodePrefix = "_WidgetDraw";

    private static Texture2D? whiteTexture;

    // The drawing state is each panel's own: a copy starts without it.
    [NonSerialized]
    private readonly List<Widget> widgets = [];

    [NonSerialized]
    private List<Widget> gathered = [];

    [NonSerialized]
    private readonly List<Batch> batches = [];

    [NonSerialized]
    private Vector3[] vertices = new Vector3[64];

    [NonSerialized]
    private Vector2[] uvs = new Vector2[64];

    [NonSerialized]
    private Color32[] colors = new Color32[64];

    [NonSerialized]
    private int[] indices = new int[96];

    [NonSerialized]
    private int usedBatches;

    // The tree as last read. While its count, the alpha and the layer stand, nothing below changed; while
    // its shape count stands, the gathered widgets are the same ones in the same order.
    [NonSerialized]
    private bool treeRead;

    [NonSerialized]
    private uint treeVersion;

    [NonSerialized]
    private uint shapeVersion;

    [NonSerialized]
    private float treeAlpha;

    [NonSerialized]
    private int treeLayer;

    // The placement clock at the last read: a node stamped later moved since.
    [NonSerialized]
    private long placementsSeen;

    [NonSerialized]
    private List<Widget> regathered = [];

    // What each gathered widget showed at the last read, by its index in the gathered list.
    [NonSerialized]
    private int[] seenChange = [];

    [NonSerialized]
    private int[] seenDepth = [];

    [NonSerialized]
    private bool[] seenActive = [];

    // The gathered widgets by depth, hierarchy order among equal depths.
    [NonSerialized]
    private Widget[] byDepth = [];

    [NonSerialized]
    private long[] depthKeys = [];

    /// <summary>The widgets drawn at the last rebuild, in draw order.</summary>
    public IReadOnlyList<Widget> DrawnWidgets => widgets;

    private static Texture2D White
    {
        get
        {
            if (whiteTexture == null || !Exists(whiteTexture))
            {
                whiteTexture = new Texture2D(1, 1, TextureFormat.RGBA32);
                whiteTexture.SetPixel32(0, 0, new Color32(255, 255, 255, 255));
                whiteTexture.Apply();
            }
            return whiteTexture;
        }
    }

    // A copy of a panel that had drawn carries its original's draw objects; they would show stale quads.
    protected internal override void OnAwake()
    {
        var t = Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).Owner;
            if (child.Name.StartsWith(DrawNodePrefix, StringComparison.Ordinal) && child.GetComponent<MeshRenderer>() != null)
                DestroyNow(child);
        }
    }

    protected internal override void OnDestroyed()
    {
        foreach (var b in batches)
            b.Release();
        batches.Clear();
    }

    // Gathers the widgets and redraws when anything they show or where they stand changed; true then.
    private bool Refresh()
    {
        var version = Transform.TreeVersion;
        if (treeRead && !dirty && version == treeVersion && treeAlpha.Equals(Alpha) && treeLayer == Owner.Layer)
            return false;
        var changed = dirty || !treeRead || !treeAlpha.Equals(Alpha) || treeLayer != Owner.Layer;
        var shape = Transform.ShapeVersion;
        var regather = !treeRead || shape != shapeVersion;
        treeRead = true;
        treeVersion = version;
        shapeVersion = shape;
        treeAlpha = Alpha;
        treeLayer = Owner.Layer;
        var members = false;
        if (regather)
        {
            regathered.Clear();
            Gather(Transform, regathered);
            if (!SameWidgets(regathered, gathered))
            {
                (gathered, regathered) = (regathered, gathered);
                members = true;
                changed = true;
            }
        }
        if (!Look(members) && !changed)
            return false;
        widgets.Clear();
        for (var i = 0; i < gathered.Count; i++)
        {
            var w = byDepth[i];
            if (w.IsActiveAndEnabled && w.Draws && w.Color.a * Alpha > 0f)
                widgets.Add(w);
        }
        // Glyphs are all requested before any is placed, so a font texture that grows moves none already placed.
        foreach (var w in widgets)
            w.PrepareDraw();
        Build();
        return true;
    }

    // The widgets below this panel down to the next panel, in hierarchy order.
    private void Gather(Transform node, List<Widget> into)
    {
        var o = node.Owner;
        if (!o.ActiveInHierarchy)
            return;
        var components = o.ComponentList;
        var first = into.Count;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case WidgetPanel when !ReferenceEquals(node, Transform):
                    into.RemoveRange(first, into.Count - first);
                    return;
                case Widget w:
                    into.Add(w);
                    break;
            }
        }
        for (var i = 0; i < node.ChildCount; i++)
            Gather(node.GetChild(i), into);
    }

    private static bool SameWidgets(List<Widget> a, List<Widget> b)
    {
        if (a.Count != b.Count)
            return false;
        for (var i = 0; i < a.Count; i++)
        {
            if (!ReferenceEquals(a[i], b[i]))
                return false;
        }
        return true;
    }

    // Compares what each widget shows, its depth and its activity with the last read, and finds the latest
    // placement between it and the panel (the quads are kept in the panel's own space, so a panel that moves,
    // a scroll view, keeps its geometry). Sorts again when the widgets or a depth changed; true when any changed.
    private bool Look(bool members)
    {
        var n = gathered.Count;
        if (members || seenChange.Length < n)
        {
            if (seenChange.Length < n)
            {
                var size = Math.Max(n, seenChange.Length * 2);
                seenChange = new int[size];
                seenDepth = new int[size];
                seenActive = new bool[size];
                byDepth = new Widget[size];
                depthKeys = new long[size];
            }
            members = true;
        }
        var since = placementsSeen;
        placementsSeen = Transform.PlacementClock;
        var changed = members;
        var resort = members;
        var panel = Transform;
        for (var i = 0; i < n; i++)
        {
            var w = gathered[i];
            var change = w.ChangeCount;
            var depth = w.Depth;
            var active = w.IsActiveAndEnabled;
            if (members || seenChange[i] != change || seenActive[i] != active)
                changed = true;
            if (members || seenDepth[i] != depth)
            {
                changed = true;
                resort = true;
            }
            seenChange[i] = change;
            seenDepth[i] = depth;
            seenActive[i] = active;
            var latest = 0L;
            for (var t = w.Transform; t != null && !ReferenceEquals(t, panel); t = t.ParentOrNull)
                latest = Math.Max(latest, t.PlacementStamp);
            w.PlacedAt = latest;
            if (latest > since)
                changed = true;
        }
        if (resort)
            SortByDepth(n);
        return changed;
    }

    // The placement of a widget in the panel's space, built from the local placements between them; kept on
    // the widget until one of them moves.
    private Matrix4x4 ToPanel(Widget w)
    {
        if (ReferenceEquals(w.PanelOfMatrix, this) && w.PlacedAt <= w.MatrixAt)
            return w.PanelMatrix;
        var m = Matrix4x4.Identity;
        for (var t = w.Transform; t != null && !ReferenceEquals(t, Transform); t = t.ParentOrNull)
            m *= t.LocalMatrix;
        w.PanelMatrix = m;
        w.PanelOfMatrix = this;
        w.MatrixAt = placementsSeen;
        return m;
    }

    private void ReapplyClip()
    {
        for (var i = 0; i < usedBatches && i < batches.Count; i++)
            batches[i].Reclip(this);
    }

    // By depth, and by hierarchy order among equal depths; the keys are unique, so the order is stable.
    private void SortByDepth(int n)
    {
        for (var i = 0; i < n; i++)
        {
            byDepth[i] = gathered[i];
            depthKeys[i] = ((long)seenDepth[i] << 32) + i;
        }
        Array.Sort(depthKeys, byDepth, 0, n);
        for (var i = n; i < byDepth.Length && byDepth[i] != null; i++)
            byDepth[i] = null!;
    }

    private void Build()
    {
        var used = 0;
        var start = 0;
        while (start < widgets.Count)
        {
            var texture = widgets[start].DrawTexture ?? White;
            var text = widgets[start].IsText;
            var end = start + 1;
            while (end < widgets.Count && ReferenceEquals(widgets[end].DrawTexture ?? White, texture) && widgets[end].IsText == text)
                end++;
            if (used == batches.Count)
                batches.Add(new Batch(this, used));
            batches[used].Fill(this, start, end, texture, text, used);
            used++;
            start = end;
        }
        for (var i = used; i < batches.Count; i++)
            batches[i].Hide();
        usedBatches = used;
    }

    private void EnsureCapacity(int quads)
    {
        var v = quads * 4;
        if (vertices.Length < v)
        {
            var n = Math.Max(v, vertices.Length * 2);
            vertices = new Vector3[n];
            uvs = new Vector2[n];
            colors = new Color32[n];
            indices = new int[n / 4 * 6];
        }
    }

    /// <summary>One draw object under the panel: a mesh and a material of its own.</summary>
    private sealed class Batch
    {
        private readonly SceneObject node;
        private readonly MeshRenderer renderer;
        private readonly Mesh mesh;
        private readonly Material material;
        private bool text;

        public Batch(WidgetPanel panel, int index)
        {
            node = new SceneObject(DrawNodePrefix + index) { Layer = panel.Owner.Layer };
            node.Transform.SetParent(panel.Transform, false);
            mesh = new Mesh("WidgetPanel");
            node.AddComponent<MeshFilter>().SharedMesh = mesh;
            renderer = node.AddComponent<MeshRenderer>();
            material = new Material(Shader.Find(ColoredShader)!);
            renderer.SharedMaterial = material;
        }

        public void Fill(WidgetPanel panel, int start, int end, Texture texture, bool text, int order)
        {
            node.Layer = panel.Owner.Layer;
            if (!node.ActiveSelf)
                node.SetActive(true);
            var quads = 0;
            for (var i = start; i < end; i++)
                quads += panel.widgets[i].QuadCount;
            panel.EnsureCapacity(quads);
            var q = 0;
            for (var i = start; i < end; i++)
            {
                var w = panel.widgets[i];
                var v = q * 4;
                var room = (quads - q) * 4;
                var written = w.WriteQuads(panel.vertices.AsSpan(v, room), panel.uvs.AsSpan(v, room), panel.colors.AsSpan(v, room), panel.Alpha);
                var m = panel.ToPanel(w);
                for (var k = v; k < v + (written * 4); k++)
                    panel.vertices[k] = Vector3.Transform(panel.vertices[k], m);
                for (var j = 0; j < written; j++)
                {
                    var t = (q + j) * 6;
                    var b = (q + j) * 4;
                    panel.indices[t] = b;
                    panel.indices[t + 1] = b + 1;
                    panel.indices[t + 2] = b + 2;
                    panel.indices[t + 3] = b + 2;
                    panel.indices[t + 4] = b + 3;
                    panel.indices[t + 5] = b;
                }
                q += written;
            }
            var n = q * 4;
            mesh.Clear();
            mesh.SetVertices(panel.vertices, n);
            mesh.SetUVs(panel.uvs, n);
            mesh.SetColors(panel.colors, n);
            mesh.SetTriangles(panel.indices, q * 6);
            mesh.RecalculateBounds();
            material.MainTexture = texture;
            material.RenderQueue = Shader.TransparentQueue + (panel.Depth * 100) + order;
            this.text = text;
            ApplyClip(panel, text);
        }

        public void Reclip(WidgetPanel panel) => ApplyClip(panel, text);

        public void Hide()
        {
            if (node.ActiveSelf)
                node.SetActive(false);
        }

        public void Release()
        {
            mesh.Destroy();
            material.Destroy();
        }

        private void ApplyClip(WidgetPanel panel, bool text)
        {
            var shader = Shader.Find(panel.Clips ? (text ? SoftClipTextShader : SoftClipShader) : (text ? TextShader : ColoredShader))!;
            if (!ReferenceEquals(material.Shader, shader))
                material.Shader = shader;
            if (!panel.Clips)
                return;
            var r = panel.FinalClipRegion;
            var hw = r.Z * 0.5f;
            var hh = r.W * 0.5f;
            if (hw <= 0f || hh <= 0f)
                return;
            material.MainTextureOffset = new Vector2(-r.X / hw, -r.Y / hh);
            material.MainTextureScale = new Vector2(1f / hw, 1f / hh);
            var soft = panel.ClipSoftness;
            var sharp = new Vector2(soft.X > 0f ? hw / soft.X : 1000f, soft.Y > 0f ? hh / soft.Y : 1000f);
            material.SetVector("_ClipSharpness", new Vector4(sharp.X, sharp.Y, 0f, 0f));
        }
    }
}
