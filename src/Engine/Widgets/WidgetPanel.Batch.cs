using System.Numerics;

namespace Kvw.Engine;

public sealed partial class WidgetPanel
{
    /// <summary>A widget's quads as a fill wrote them: their look and their first vertex.</summary>
    private struct Held
    {
        public Widget? Widget;
        public long Look;
        public int At;

        // How the vertices were written: none kept (0), a plain quad's turned corners (1) or a kept turn's (2), kept in
        // the batch's own array at the same place; their quads, the turn, the offset added and their extents before it.
        public byte Kept;
        public int Quads;
        public Vector3 Offset;
        public Vector3 Low;
        public Vector3 High;
        public Matrix4x4 Turn;

        // The placement clock as of which the turn was its node's: a node whose turn changed no later still has it.
        public long TurnedAt;
    }

    /// <summary>One draw object under the panel: a mesh and a material of its own.</summary>
    internal sealed class Batch
    {
        public readonly WidgetPanel Panel;
        private readonly SceneObject node;
        private readonly MeshRenderer renderer;
        private readonly Mesh mesh;
        private readonly Material material;
        private bool text;

        // What the last fill wrote, place by place, and the vertices before their offset; and the records and moves of
        // the widgets a fill found at other places.
        private Held[] held = [];
        private int heldCount;
        private Vector3[] turned = [];
        private int[] pairs = [];
        private int[] moves = [];

        // How many quads of the index pattern the mesh's triangle storage holds.
        private int patternQuads;

        /// <summary>The first widget of the last fill, kept while hidden, and the fill's widgets and quads.</summary>
        public Widget? First;
        public int LastWidgets;
        public int LastQuads;

        /// <summary>The panel's rebuild that took it, and its place in the panel's list.</summary>
        public long TakenIn;
        public int Slot;

        public Batch(WidgetPanel panel, int index)
        {
            Panel = panel;
            Slot = index;
            node = new SceneObject(DrawNodePrefix + index) { Layer = panel.Owner.Layer };
            node.Transform.SetParent(panel.Transform, false);
            mesh = new Mesh("WidgetPanel");
            node.AddComponent<MeshFilter>().SharedMesh = mesh;
            renderer = node.AddComponent<MeshRenderer>();
            material = new Material(ColoredDraw);
            renderer.SharedMaterial = material;
        }

        public void Fill(WidgetPanel panel, int start, int end, Texture texture, bool text, int order, int quads)
        {
            node.Layer = panel.Owner.Layer;
            if (!node.ActiveSelf)
                node.SetActive(true);
            var count = end - start;
            if (held.Length < count)
                Array.Resize(ref held, Math.Max(count, held.Length * 2));
            // The quads are written into the mesh's own storage, where the last fill's stand: a widget at the same
            // place with the same look keeps its texture coordinates and colours, and only its vertices are written.
            mesh.EditInPlace(quads * 4, out var vs, out var us, out var cs);
            if (turned.Length < quads * 4)
                Array.Resize(ref turned, Math.Max(quads * 4, turned.Length * 2));
            var low = new Vector3(float.MaxValue);
            var high = new Vector3(float.MinValue);
            var q = 0;
            var stand = panel.looksStand;
            var reads = panel.reads;
            var since = panel.readSince;
            var moved = false;
            for (var j = 0; j < count; j++)
            {
                var i = start + j;
                ref readonly var e = ref panel.Drawn(i);
                var w = e.W;
                var v = q * 4;
                ref var h = ref held[j];
                var same = j < heldCount && ReferenceEquals(h.Widget, w) && h.At == v;
                // A widget came or went, or one before this changed its number of quads: the unchanged widgets from
                // here on take their kept quads to their new places.
                if (!same && stand && !moved && j < heldCount)
                {
                    MoveHeld(panel, start, j, count, v, vs, us, cs);
                    moved = true;
                    same = ReferenceEquals(h.Widget, w) && h.At == v;
                }
                // Unchanged since this batch wrote it, its texture coordinates and colours stand where they were written,
                // and its vertices are the kept ones moved to where its node is now: where the node has not moved, the
                // vertices written last stand as well. The extents are the kept ones moved, as adding one offset keeps
                // the order of every coordinate.
                if (same && stand && h.Kept != 0 && e.ChangedIn != reads && h.Quads <= quads - q)
                {
                    var n = h.Quads * 4;
                    if (e.PlacedAt <= since)
                    {
                        if (n > 0)
                        {
                            low = Vector3.Min(low, h.Low + h.Offset);
                            high = Vector3.Max(high, h.High + h.Offset);
                        }
                        q += h.Quads;
                        continue;
                    }
                    if (panel.Replaced(in e, ref h))
                    {
                        Widget.AddOffset(turned.AsSpan(v, n), h.Offset, vs.Slice(v, n));
                        if (n > 0)
                        {
                            low = Vector3.Min(low, h.Low + h.Offset);
                            high = Vector3.Max(high, h.High + h.Offset);
                        }
                        q += h.Quads;
                        continue;
                    }
                }
                var look = same ? h.Look : 0L;
                // A plain quad's look was kept as the batches were counted.
                if (e.Look.Plain)
                {
                    panel.PlainQuad(w, e.Node, e.PlacedAt, vs.Slice(v, 4), us.Slice(v, 4), cs.Slice(v, 4), w.LookUv, ref look, ref low, ref high);
                    h.Kept = 1;
                    h.Quads = 1;
                    h.Offset = w.QuadsOffset;
                    h.Turn = w.QuadsTurn;
                    h.TurnedAt = panel.placementsSeen;
                    turned[v] = w.Quad0;
                    turned[v + 1] = w.Quad1;
                    turned[v + 2] = w.Quad2;
                    turned[v + 3] = w.Quad3;
                    h.Low = Vector3.Min(Vector3.Min(w.Quad0, w.Quad1), Vector3.Min(w.Quad2, w.Quad3));
                    h.High = Vector3.Max(Vector3.Max(w.Quad0, w.Quad1), Vector3.Max(w.Quad2, w.Quad3));
                    q++;
                }
                else
                {
                    var room = (quads - q) * 4;
                    ref readonly var m = ref panel.ToPanel(w, e.Node, e.PlacedAt);
                    var written = w.WritePlacedQuads(vs.Slice(v, room), us.Slice(v, room), cs.Slice(v, room), panel.Alpha, in m, ref look, ref low, ref high, out var kept);
                    h.Kept = 0;
                    if (kept != null)
                    {
                        h.Kept = 2;
                        h.Quads = written;
                        h.Offset = new Vector3(m.M41, m.M42, m.M43);
                        h.Turn = kept.By;
                        h.TurnedAt = panel.placementsSeen;
                        h.Low = kept.Low;
                        h.High = kept.High;
                        kept.Turned.AsSpan(0, written * 4).CopyTo(turned.AsSpan(v));
                    }
                    q += written;
                }
                // A reference is stored only when it differs: the store's write barrier costs more than the rest of the record.
                if (!ReferenceEquals(h.Widget, w))
                    h.Widget = w;
                h.Look = look;
                h.At = v;
            }
            heldCount = count;
            var first = panel.Drawn(start).W;
            if (!ReferenceEquals(First, first))
                First = first;
            if (!ReferenceEquals(first.StartedBatch, this))
                first.StartedBatch = this;
            LastWidgets = count;
            LastQuads = q;
            if (q != quads)
                mesh.EditInPlace(q * 4, out _, out _, out _);
            // Quad k's six indices are always the same: the mesh keeps them while its count stands, and its storage
            // keeps the pattern as far as it was ever set, so another count of quads within that is only a new length.
            if (mesh.IndexCount != q * 6)
            {
                if (q > patternQuads)
                {
                    panel.FillIndices(q);
                    mesh.SetTriangles(panel.indices, q * 6);
                    patternQuads = q;
                }
                else
                {
                    mesh.KeepTriangles(q * 6);
                }
            }
            // The extents were folded in as the widgets wrote, exactly those of the vertices.
            mesh.Bounds = q > 0 ? Bounds.FromMinMax(low, high) : default;
            material.MainTexture = texture;
            material.RenderQueue = Shader.TransparentQueue + (panel.Depth * 100) + order;
            this.text = text;
            ApplyClip(panel, text);
        }

        // Pairs the held widgets from place `from` on with the drawn ones in order, a few places apart at most, and moves the
        // quads of each that will be drawn from its kept ones, as many as it had and none written over yet, to where the
        // widgets before it put it, and its record with them: what moves towards the start in order, then what moves towards the end from the last,
        // so no source is written over before it is read. A widget whose quads land elsewhere after all is written anew.
        private void MoveHeld(WidgetPanel panel, int start, int from, int count, int v, Span<Vector3> vs, Span<Vector2> us, Span<Color32> cs)
        {
            const int Reach = 8;
            var span = count - from;
            if (pairs.Length < span * 2)
                pairs = new int[Math.Max(span * 2, pairs.Length * 2)];
            if (moves.Length < span * 3)
                moves = new int[Math.Max(span * 3, moves.Length * 2)];
            var reads = panel.reads;
            var room = vs.Length;
            // The widgets before were written up to here, a changed one maybe over where the next one's quads were.
            var frontier = v;
            var k = from;
            var m = 0;
            for (var j = from; j < count; j++)
            {
                var i = start + j;
                ref readonly var e = ref panel.Drawn(i);
                var n = e.Look.Quads * 4;
                var found = -1;
                for (var d = k; d < heldCount && d < k + Reach; d++)
                {
                    if (ReferenceEquals(held[d].Widget, e.W))
                    {
                        found = d;
                        break;
                    }
                }
                var pair = -1;
                if (found >= 0)
                {
                    ref readonly var h = ref held[found];
                    if (h.Kept != 0 && h.Quads * 4 == n && e.ChangedIn != reads && h.At >= frontier && h.At + n <= room && v + n <= room)
                    {
                        pair = found;
                        // Neighbours moved as far make one block.
                        if (h.At != v && m > 0 && moves[m - 3] + moves[m - 1] == h.At && moves[m - 2] + moves[m - 1] == v)
                        {
                            moves[m - 1] += n;
                        }
                        else if (h.At != v)
                        {
                            moves[m++] = h.At;
                            moves[m++] = v;
                            moves[m++] = n;
                        }
                    }
                    k = found + 1;
                }
                pairs[(j - from) * 2] = pair;
                pairs[((j - from) * 2) + 1] = v;
                v += Math.Max(n, 0);
            }
            for (var x = 0; x < m; x += 3)
            {
                if (moves[x] > moves[x + 1])
                    Move(moves[x], moves[x + 1], moves[x + 2], vs, us, cs);
            }
            for (var x = m - 3; x >= 0; x -= 3)
            {
                if (moves[x] < moves[x + 1])
                    Move(moves[x], moves[x + 1], moves[x + 2], vs, us, cs);
            }
            for (var j = from; j < count; j++)
            {
                var p = pairs[(j - from) * 2];
                if (p > j)
                    held[j] = held[p];
            }
            for (var j = count - 1; j >= from; j--)
            {
                var p = pairs[(j - from) * 2];
                if (p >= 0 && p < j)
                    held[j] = held[p];
            }
            for (var j = from; j < count; j++)
            {
                ref var h = ref held[j];
                if (pairs[(j - from) * 2] < 0)
                {
                    if (h.Widget is not null)
                        h.Widget = null;
                }
                else
                {
                    h.At = pairs[((j - from) * 2) + 1];
                }
            }
            heldCount = count;
        }

        private void Move(int from, int to, int n, Span<Vector3> vs, Span<Vector2> us, Span<Color32> cs)
        {
            turned.AsSpan(from, n).CopyTo(turned.AsSpan(to, n));
            vs.Slice(from, n).CopyTo(vs.Slice(to, n));
            us.Slice(from, n).CopyTo(us.Slice(to, n));
            cs.Slice(from, n).CopyTo(cs.Slice(to, n));
        }

        /// <summary>How many quads the storage holds without growing.</summary>
        public int Room => mesh.QuadRoom;

        public bool Holds(int quads, int widgets) => mesh.QuadRoom >= quads && held.Length >= widgets;

        public void Reclip(WidgetPanel panel) => ApplyClip(panel, text);

        public void Hide()
        {
            if (node.ActiveSelf)
                node.SetActive(false);
            Array.Clear(held, 0, heldCount);
            heldCount = 0;
        }

        public void Release()
        {
            mesh.Destroy();
            material.Destroy();
        }

        private void ApplyClip(WidgetPanel panel, bool text)
        {
            var shader = panel.Clips ? (text ? SoftClipTextDraw : SoftClipDraw) : (text ? TextDraw : ColoredDraw);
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
