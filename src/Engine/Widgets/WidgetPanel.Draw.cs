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
    private readonly List<Widget> gathered = [];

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
    private long signature = long.MinValue;

    [NonSerialized]
    private int usedBatches;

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
        gathered.Clear();
        Gather(Transform, gathered);
        var sig = Signature(gathered);
        if (sig == signature && !dirty)
            return false;
        signature = sig;
        widgets.Clear();
        foreach (var w in gathered)
        {
            if (w.IsActiveAndEnabled && w.Draws && w.Color.a * Alpha > 0f)
                widgets.Add(w);
        }
        SortByDepth(widgets);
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
        if (!ReferenceEquals(node, Transform) && o.GetComponent<WidgetPanel>() != null)
            return;
        o.GetComponents(into);
        for (var i = 0; i < node.ChildCount; i++)
            Gather(node.GetChild(i), into);
    }

    // The quads are kept in the panel's own space, so only placements below the panel count: a panel
    // that moves (a scroll view) keeps its geometry.
    private long Signature(List<Widget> list)
    {
        var h = new HashCode();
        h.Add(list.Count);
        h.Add(Alpha);
        h.Add(Owner.Layer);
        var panel = Transform;
        foreach (var w in list)
        {
            h.Add(w.ChangeCount);
            h.Add(w.Depth);
            h.Add(w.IsActiveAndEnabled);
            for (var t = w.Transform; t != null && !ReferenceEquals(t, panel); t = t.ParentOrNull)
            {
                h.Add(t.LocalPosition);
                h.Add(t.LocalRotation);
                h.Add(t.LocalScale);
            }
        }
        return (uint)h.ToHashCode() | ((long)list.Count << 32);
    }

    // The placement of a widget in the panel's space, built from the local placements between them.
    private Matrix4x4 ToPanel(Transform node)
    {
        var m = Matrix4x4.Identity;
        for (var t = node; t != null && !ReferenceEquals(t, Transform); t = t.ParentOrNull)
            m *= t.LocalMatrix;
        return m;
    }

    private void ReapplyClip()
    {
        for (var i = 0; i < usedBatches && i < batches.Count; i++)
            batches[i].Reclip(this);
    }

    // Insertion sort: stable (equal depths keep hierarchy order) and free of allocation.
    private static void SortByDepth(List<Widget> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var w = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].Depth > w.Depth)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = w;
        }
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
                var m = panel.ToPanel(w.Transform);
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
