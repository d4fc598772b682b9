using System.Numerics;

namespace Kvw.Engine;

/// <summary>The panel's drawing: its widgets as quads, one mesh per run of widgets that share a texture.</summary>
public sealed partial class WidgetPanel
{
    private const string ColoredShader = "Lumo2Unlit/Transparent Colored";
    private const string SoftClipShader = "Lumo2Unlit/Transparent Colored (SoftClip)";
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

    private long Signature(List<Widget> list)
    {
        var h = new HashCode();
        h.Add(list.Count);
        h.Add(Alpha);
        h.Add(Transform.LocalToWorld);
        foreach (var w in list)
        {
            h.Add(w.ChangeCount);
            h.Add(w.Depth);
            h.Add(w.IsActiveAndEnabled);
            h.Add(w.Transform.LocalToWorld);
        }
        return (uint)h.ToHashCode() | ((long)list.Count << 32);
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
            var end = start + 1;
            while (end < widgets.Count && ReferenceEquals(widgets[end].DrawTexture ?? White, texture))
                end++;
            if (used == batches.Count)
                batches.Add(new Batch(this, used));
            batches[used].Fill(this, start, end, texture, used);
            used++;
            start = end;
        }
        for (var i = used; i < batches.Count; i++)
            batches[i].Hide();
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
        private readonly Vector3[] corners = new Vector3[4];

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

        public void Fill(WidgetPanel panel, int start, int end, Texture texture, int order)
        {
            node.Layer = panel.Owner.Layer;
            if (!node.ActiveSelf)
                node.SetActive(true);
            var count = end - start;
            panel.EnsureCapacity(count);
            var toPanel = panel.Transform.WorldToLocal;
            var v = 0;
            for (var i = start; i < end; i++)
            {
                var w = panel.widgets[i];
                w.GetLocalCorners(corners);
                var m = w.Transform.LocalToWorld * toPanel;
                var uv = w.DrawUv;
                var c = w.Color;
                var c32 = (Color32)new Color(c.r, c.g, c.b, c.a * panel.Alpha);
                for (var k = 0; k < 4; k++)
                {
                    panel.vertices[v + k] = Vector3.Transform(corners[k], m);
                    panel.colors[v + k] = c32;
                }
                panel.uvs[v] = new Vector2(uv.XMin, uv.YMin);
                panel.uvs[v + 1] = new Vector2(uv.XMin, uv.YMax);
                panel.uvs[v + 2] = new Vector2(uv.XMax, uv.YMax);
                panel.uvs[v + 3] = new Vector2(uv.XMax, uv.YMin);
                var t = (i - start) * 6;
                panel.indices[t] = v;
                panel.indices[t + 1] = v + 1;
                panel.indices[t + 2] = v + 2;
                panel.indices[t + 3] = v + 2;
                panel.indices[t + 4] = v + 3;
                panel.indices[t + 5] = v;
                v += 4;
            }
            mesh.Clear();
            mesh.SetVertices(panel.vertices, v);
            mesh.SetUVs(panel.uvs, v);
            mesh.SetColors(panel.colors, v);
            mesh.SetTriangles(panel.indices, count * 6);
            mesh.RecalculateBounds();
            material.MainTexture = texture;
            material.RenderQueue = Shader.TransparentQueue + (panel.Depth * 100) + order;
            ApplyClip(panel);
        }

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

        private void ApplyClip(WidgetPanel panel)
        {
            if (!panel.Clips)
            {
                if (!ReferenceEquals(material.Shader, Shader.Find(ColoredShader)))
                    material.Shader = Shader.Find(ColoredShader)!;
                return;
            }
            material.Shader = Shader.Find(SoftClipShader)!;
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
