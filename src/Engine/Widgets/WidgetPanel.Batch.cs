using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Kvw.Engine;

public sealed partial class WidgetPanel
{
    /// <summary>A widget's quads as a fill wrote them: their first vertex, and how to move them with their node.</summary>
    private struct Held
    {
        public Widget? Widget;

        // The placement clock as of which the turn was its node's: a node whose turn changed no later still has it.
        public long TurnedAt;
        public int At;
        public int Quads;

        // How the vertices were written: none kept (0), a plain quad's turned corners (1) or a kept turn's (2), kept in
        // the batch's own array in the record's stretch (From, as many as Room); the offset added and their extents before it.
        public Vector3 Offset;
        public Vector3 Low;
        public Vector3 High;
        public int From;
        public int Room;
        public byte Kept;

        // Taken to another place with its quads' other data but not its vertices, which are written from the kept ones.
        public bool Moved;
    }

    /// <summary>One draw object under the panel: a mesh and a material of its own.</summary>
    /// <remarks>
    /// Its locals are not zeroed on entry: every one is written before it is read, and a fill's writer would otherwise
    /// clear some hundreds of bytes of its inlined callees' structs at each widget.
    /// </remarks>
    [SkipLocalsInit]
    internal sealed class Batch
    {
        public readonly WidgetPanel Panel;
        private readonly SceneObject node;
        private readonly MeshRenderer renderer;
        private readonly Mesh mesh;
        private readonly Material material;
        private bool text;

        // The clip sharpness last set on the material, which is this batch's own: set again only when it differs, as
        // a named set hashes the name.
        private Vector4 sharpnessSet;
        private bool sharpnessKept;

        // What the last fill wrote, place by place: each place names its record among the held ones (the places are a
        // reordering of the records, so a move reorders the names, not the records), and the record's look and turn
        // beside it, read only where its vertices are written anew; the vertices before their offset; and the moves and
        // records' names of a fill that found widgets at other places.
        private Held[] held = [];
        private int[] places = [];
        private int[] replaces = [];
        private long[] looks = [];
        private Matrix4x4[] turns = [];
        private int[] taken = [];
        private int takes;
        private int heldCount;
        private Vector3[] turned = [];

        // Each record's kept vertices are a stretch of `turned` of its own, which goes with the record as it is named at
        // other places: quads moved through the mesh leave them where they are. A stretch too short for what is written
        // is left for a new one at the top, and where the top reaches the end the stretches are packed anew into the
        // spare array.
        private int turnedTop;
        private Vector3[] spareTurned = [];
        private int[] moves = [];

        // The fill in progress: its quads so far, their extents, and whether it moved the held quads.
        private int filled;
        private Vector3 fillLow;
        private Vector3 fillHigh;
        private bool fillMoved;

        // A tail of held widgets moved as one block in the fill in progress: the records from that place on are read as
        // that many vertices on, and set so as they are passed.
        private int tailFrom;
        private int tailBy;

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
                GrowHeld(Math.Max(count, held.Length * 2));
            // The quads are written into the mesh's own storage, where the last fill's stand: a widget at the same
            // place with the same look keeps its texture coordinates and colours, and only its vertices are written.
            // As far as the last fill's quads as well, so that a tail the widgets before it shortened is read where it stands.
            var span = heldCount > 0 ? Math.Max(quads, LastQuads) : quads;
            mesh.EditInPlace(span * 4, out var vs, out var us, out var cs);
            if (turned.Length < quads * 4)
                Array.Resize(ref turned, Math.Max(quads * 4, turned.Length * 2));
            filled = 0;
            fillLow = new Vector3(float.MaxValue);
            fillHigh = new Vector3(float.MinValue);
            fillMoved = false;
            tailFrom = int.MaxValue;
            FillWidgets(panel, start, count, quads, vs, us, cs);
            var q = filled;
            heldCount = count;
            var first = panel.Drawn(start).W;
            if (!ReferenceEquals(First, first))
                First = first;
            if (!ReferenceEquals(first.StartedBatch, this))
                first.StartedBatch = this;
            LastWidgets = count;
            LastQuads = q;
            if (q != span)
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
            mesh.Bounds = q > 0 ? Bounds.FromMinMax(fillLow, fillHigh) : default;
            material.MainTexture = texture;
            material.RenderQueue = Shader.TransparentQueue + (panel.Depth * 100) + order;
            this.text = text;
            ApplyClip(panel, text);
        }

        // Each widget in turn. One held as this batch wrote it, at the same place, unchanged since, whose node's turn
        // stands, has its texture coordinates and colours where they were written, and its vertices are the kept ones
        // plus its node's offset: where the node has not moved (and its quads were not moved without their vertices), the
        // vertices written last stand as well. The extents are the kept ones moved, as adding one offset keeps the order
        // of every coordinate. Any other is written on its own, the quads so far, the extents and the moves made kept
        // in the batch meanwhile.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private void FillWidgets(WidgetPanel panel, int start, int count, int quads, Span<Vector3> vs, Span<Vector2> us, Span<Color32> cs)
        {
            var reads = panel.reads;
            var since = panel.readSince;
            var room = Math.Min(quads * 4, vs.Length);
            var keptLength = turned.Length;
            // The extents are folded with the processor's own minimum and maximum, which answer as Min and Max do for
            // a fill's vertices but for a coordinate that is no number: none is a negative zero (each is a sum with a
            // positive zero or with a kept vertex that is one), and the lanes that saw no number are kept apart to show
            // one, as Min and Max would.
            var lo = fillLow.AsVector128Unsafe();
            var hi = fillHigh.AsVector128Unsafe();
            var odd = Vector128.IsNaN(lo) | Vector128.IsNaN(hi);
            var v = filled * 4;
            var last = panel.looksStand ? Math.Min(count, heldCount) : 0;
            var tail = tailFrom;
            var by = tailBy;
            // Read without bounds checks: the places name records, the drawn places gathered entries and the entries
            // node records, all within their arrays; a widget's vertices are within the room checked.
            var nodeCount = panel.nodeRecords.Length;
            ref var entries = ref MemoryMarshal.GetArrayDataReference(panel.gathered);
            ref var drawn = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(panel.drawnAt), start);
            ref var nodes = ref MemoryMarshal.GetArrayDataReference(panel.nodeRecords);
            ref var records = ref MemoryMarshal.GetArrayDataReference(held);
            ref var names = ref MemoryMarshal.GetArrayDataReference(places);
            ref var kept = ref MemoryMarshal.GetArrayDataReference(turned);
            ref var written = ref MemoryMarshal.GetReference(vs);
            for (var j = 0; j < count; j++)
            {
                if (j < last)
                {
                    ref readonly var e = ref Unsafe.Add(ref entries, Unsafe.Add(ref drawn, j));
                    ref var h = ref Unsafe.Add(ref records, Unsafe.Add(ref names, j));
                    var n = h.Quads * 4;
                    var shifted = j >= tail;
                    if (ReferenceEquals(h.Widget, e.W) && h.At + (shifted ? by : 0) == v && h.Kept != 0 && e.ChangedIn != reads && (uint)n <= (uint)(room - v)
                        && (uint)(h.From + n) <= (uint)keptLength)
                    {
                        var placed = e.PlacedAt > since;
                        var offset = h.Offset;
                        var turnStands = true;
                        if (placed)
                        {
                            turnStands = false;
                            if ((uint)e.NodeSlot < (uint)nodeCount)
                            {
                                ref readonly var node = ref Unsafe.Add(ref nodes, e.NodeSlot);
                                if (node.TurnAt <= h.TurnedAt)
                                {
                                    offset = node.Offset;
                                    h.Offset = offset;
                                    turnStands = true;
                                }
                            }
                        }
                        if (turnStands)
                        {
                            if (shifted)
                            {
                                h.At = v;
                                h.Moved |= by != 0;
                            }
                            if (placed || h.Moved)
                            {
                                // A plain quad's four vertices are twelve floats: one 256-bit block and half of the next.
                                if (n == 4 && Vector256.IsHardwareAccelerated)
                                {
                                    ref var from = ref Unsafe.As<Vector3, float>(ref Unsafe.Add(ref kept, h.From));
                                    ref var to = ref Unsafe.As<Vector3, float>(ref Unsafe.Add(ref written, v));
                                    var (a, b, _) = Widget.OffsetBlocks(offset);
                                    (Vector256.LoadUnsafe(ref from) + a).StoreUnsafe(ref to);
                                    (Vector128.LoadUnsafe(ref from, 8) + b.GetLower()).StoreUnsafe(ref to, 8);
                                }
                                else
                                {
                                    Widget.AddOffset(ref Unsafe.Add(ref kept, h.From), offset, ref Unsafe.Add(ref written, v), n);
                                }
                                h.Moved = false;
                            }
                            if (n > 0)
                            {
                                var l = (h.Low + offset).AsVector128Unsafe();
                                var u = (h.High + offset).AsVector128Unsafe();
                                lo = Vector128.MinNative(lo, l);
                                hi = Vector128.MaxNative(hi, u);
                                odd |= Vector128.IsNaN(l) | Vector128.IsNaN(u);
                            }
                            v += n;
                            continue;
                        }
                    }
                }
                filled = v / 4;
                fillLow = Folded(lo, odd);
                fillHigh = Folded(hi, odd);
                WriteOne(panel, start, j, count, quads, vs, us, cs);
                // A write may have packed the kept stretches into the other array.
                kept = ref MemoryMarshal.GetArrayDataReference(turned);
                keptLength = turned.Length;
                v = filled * 4;
                lo = fillLow.AsVector128Unsafe();
                hi = fillHigh.AsVector128Unsafe();
                odd = Vector128.IsNaN(lo) | Vector128.IsNaN(hi);
                if (panel.looksStand)
                    last = Math.Min(count, heldCount);
                tail = tailFrom;
                by = tailBy;
            }
            filled = v / 4;
            fillLow = Folded(lo, odd);
            fillHigh = Folded(hi, odd);
        }

        // Extents folded as in FillWidgets: no number in the lanes that saw one.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector3 Folded(Vector128<float> extent, Vector128<float> odd) =>
            Vector128.ConditionalSelect(odd, Vector128.Create(float.NaN), extent).AsVector3();

        // Writes the widget at place j: moved with its node from its kept vertices where its node's placement shows the
        // same turn, else anew.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private void WriteOne(WidgetPanel panel, int start, int j, int count, int quads, Span<Vector3> vs, Span<Vector2> us, Span<Color32> cs)
        {
            var q = filled;
            var stand = panel.looksStand;
            var i = start + j;
            ref readonly var e = ref panel.Drawn(i);
            var w = e.W;
            var v = q * 4;
            var r = places[j];
            ref var h = ref held[r];
            if (j >= tailFrom)
            {
                h.At += tailBy;
                h.Moved |= tailBy != 0;
            }
            var same = j < heldCount && ReferenceEquals(h.Widget, w) && h.At == v;
            // A widget came or went, or one before this changed its number of quads: the unchanged widgets from
            // here on take their kept quads to their new places.
            if (!same && stand && !fillMoved && j < heldCount)
            {
                if (!ShiftTail(panel, start, j, count, quads, v, us, cs))
                    MoveHeld(panel, start, j, count, quads, v, us, cs);
                fillMoved = true;
                r = places[j];
                h = ref held[r];
                same = ReferenceEquals(h.Widget, w) && h.At == v;
            }
            if (same && stand && h.Kept != 0 && e.ChangedIn != panel.reads && h.Quads <= quads - q)
            {
                var n = h.Quads * 4;
                if (e.PlacedAt <= panel.readSince || panel.Replaced(in e, ref h, in turns[r]))
                {
                    if (e.PlacedAt > panel.readSince || h.Moved)
                        Widget.AddOffset(turned.AsSpan(h.From, n), h.Offset, vs.Slice(v, n));
                    h.Moved = false;
                    if (n > 0)
                    {
                        fillLow = Vector3.Min(fillLow, h.Low + h.Offset);
                        fillHigh = Vector3.Max(fillHigh, h.High + h.Offset);
                    }
                    filled = q + h.Quads;
                    return;
                }
            }
            h.Moved = false;
            var look = same ? looks[r] : 0L;
            // A plain quad's look was kept as the batches were counted.
            if (e.Look.Plain)
            {
                panel.PlainQuad(w, e.Node, e.NodeSlot, e.PlacedAt, vs.Slice(v, 4), us.Slice(v, 4), cs.Slice(v, 4), w.LookUv, ref look, ref fillLow, ref fillHigh);
                var at = KeepRoom(ref h, 4);
                h.Kept = 1;
                h.Quads = 1;
                h.Offset = w.QuadsOffset;
                turns[r] = w.QuadsTurn;
                h.TurnedAt = panel.placementsSeen;
                var keep = turned.AsSpan(at, 4);
                keep[0] = w.Quad0;
                keep[1] = w.Quad1;
                keep[2] = w.Quad2;
                keep[3] = w.Quad3;
                h.Low = w.QuadLow;
                h.High = w.QuadHigh;
                q++;
            }
            else
            {
                var room = (quads - q) * 4;
                ref readonly var m = ref panel.ToPanel(w, e.Node, e.NodeSlot, e.PlacedAt);
                // The stretch is made as long as the quads counted; quads past it are not kept.
                var keep = Span<Vector3>.Empty;
                if (e.Look.Quads > 0)
                {
                    var at = KeepRoom(ref h, e.Look.Quads * 4);
                    keep = turned.AsSpan(at, h.Room);
                }
                var written = w.WritePlacedQuads(vs.Slice(v, room), us.Slice(v, room), cs.Slice(v, room), panel.Alpha, in m, ref look, ref fillLow, ref fillHigh, keep, out var kept);
                h.Kept = 0;
                h.Quads = written;
                if (kept != null && written * 4 <= keep.Length)
                {
                    h.Kept = 2;
                    h.Offset = new Vector3(m.M41, m.M42, m.M43);
                    turns[r] = kept.By;
                    h.TurnedAt = panel.placementsSeen;
                    h.Low = kept.Low;
                    h.High = kept.High;
                }
                q += written;
            }
            // A reference is stored only when it differs: the store's write barrier costs more than the rest of the record.
            if (!ReferenceEquals(h.Widget, w))
                h.Widget = w;
            looks[r] = look;
            h.At = v;
            filled = q;
        }

        // The start of a stretch of at least n kept vertices for the record: its own where that is as long, else a new one
        // at the top.
        private int KeepRoom(ref Held h, int n)
        {
            if (n <= h.Room)
                return h.From;
            h.Room = 0;
            if (turnedTop + n > turned.Length)
                PackKept(n);
            h.From = turnedTop;
            h.Room = n;
            turnedTop += n;
            return h.From;
        }

        // The records' stretches, in the records' order, packed from the start of the spare array
        // (which grows to hold them and n more with room to spare), which then becomes the kept one. Only kept vertices
        // are copied.
        private void PackKept(int n)
        {
            var need = n;
            for (var r = 0; r < held.Length; r++)
                need += held[r].Room;
            if (spareTurned.Length < need)
                spareTurned = new Vector3[Math.Max(need + (need / 2), turned.Length)];
            var top = 0;
            for (var r = 0; r < held.Length; r++)
            {
                ref var h = ref held[r];
                if (h.Room == 0)
                    continue;
                var kept = h.Kept != 0 ? Math.Min(h.Quads * 4, h.Room) : 0;
                turned.AsSpan(h.From, kept).CopyTo(spareTurned.AsSpan(top));
                h.From = top;
                top += h.Room;
            }
            (turned, spareTurned) = (spareTurned, turned);
            turnedTop = top;
        }

        // The records keep their places in their array as it grows: the new ones are named by the new places.
        private void GrowHeld(int size)
        {
            var was = held.Length;
            Array.Resize(ref held, size);
            Array.Resize(ref places, size);
            Array.Resize(ref looks, size);
            Array.Resize(ref turns, size);
            for (var x = was; x < size; x++)
                places[x] = x;
            replaces = new int[size];
            taken = new int[size];
        }

        // Where the widgets from place `from` on end as the held ones did, the same widgets with as many quads each, a
        // place or more on or back, that tail's texture coordinates and colours move as one block to where the widgets
        // before it now end, and its records' names with them; the places between are written anew. False (nothing done)
        // where no such tail is found, or where it would leave more than a few unchanged widgets to be written anew rather
        // than moved.
        private bool ShiftTail(WidgetPanel panel, int start, int from, int count, int quads, int v, Span<Vector2> us, Span<Color32> cs)
        {
            const int Rewritten = 4;
            var kept = heldCount;
            var shift = count - kept;
            var reads = panel.reads;
            ref var entries = ref MemoryMarshal.GetArrayDataReference(panel.gathered);
            ref var drawn = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(panel.drawnAt), start);
            ref var records = ref MemoryMarshal.GetArrayDataReference(held);
            ref var names = ref MemoryMarshal.GetArrayDataReference(places);
            // The tail starts at the first drawn place t that holds held place t - shift's widget and quads, unchanged and
            // not written over by a widget before it that grew; it is taken to run to the end as it did. Where a widget in
            // it proves otherwise, the fill writes that one and those its quads moved anew, as it checks each widget.
            var t = from + Math.Max(shift, 0);
            var unchanged = 0;
            for (; t < count; t++)
            {
                ref readonly var e = ref Unsafe.Add(ref entries, Unsafe.Add(ref drawn, t));
                ref readonly var h = ref Unsafe.Add(ref records, Unsafe.Add(ref names, t - shift));
                if (ReferenceEquals(h.Widget, e.W) && h.Quads == e.Look.Quads && e.Look.Quads >= 0 && h.At >= v && e.ChangedIn != reads)
                    break;
            }
            for (var k = from; k < t; k++)
            {
                if (Unsafe.Add(ref entries, Unsafe.Add(ref drawn, k)).ChangedIn != reads && ++unchanged > Rewritten)
                    return false;
            }
            if (t == count)
                return false;
            var old = Unsafe.Add(ref records, Unsafe.Add(ref names, t - shift)).At;
            var end = LastQuads * 4;
            var length = end - old;
            var to = quads * 4 - length;
            if (length <= 0 || to < v || end > us.Length || to + length > us.Length)
                return false;
            if (to != old)
            {
                us.Slice(old, length).CopyTo(us.Slice(to, length));
                cs.Slice(old, length).CopyTo(cs.Slice(to, length));
            }
            // The names: those the tail leaves behind go past the drawn widgets; those past the held ones come in before it.
            if (shift != 0)
            {
                var spare = Math.Abs(shift);
                if (moves.Length < spare)
                    moves = new int[Math.Max(spare, moves.Length * 2)];
                var lose = shift < 0 ? t : kept;
                places.AsSpan(lose, spare).CopyTo(moves);
                places.AsSpan(t - shift, count - t).CopyTo(places.AsSpan(t, count - t));
                moves.AsSpan(0, spare).CopyTo(places.AsSpan(shift < 0 ? count : t - shift, spare));
            }
            // The places between are written anew; the tail's records are read as where their quads now are.
            for (var k = from; k < t; k++)
                Unsafe.Add(ref records, Unsafe.Add(ref names, k)).At = -1;
            tailFrom = t;
            tailBy = to - old;
            heldCount = count;
            return true;
        }

        // Pairs the held widgets from place `from` on with the drawn ones in order, a few places apart at most, and moves the
        // texture coordinates, colours and kept vertices of each that will be drawn from its kept ones, as many as it had
        // and none written over yet, to where the widgets before it put it, and its record's name with them: what moves
        // towards the start in order, then what moves towards the end from the last, so no source is written over before
        // it is read. Its vertices are written from the kept ones where it is drawn. The places of widgets not paired take
        // the records no widget kept, emptied, and are written anew.
        private void MoveHeld(WidgetPanel panel, int start, int from, int count, int quads, int v, Span<Vector2> us, Span<Color32> cs)
        {
            const int Reach = 8;
            var span = count - from;
            if (moves.Length < span * 3)
                moves = new int[Math.Max(span * 3, moves.Length * 2)];
            // A record paired in this move is marked with its number.
            var take = ++takes;
            var reads = panel.reads;
            var room = us.Length;
            var fits = Math.Min(room, quads * 4);
            var renames = replaces;
            var marks = taken;
            var blocks = moves;
            var kept = heldCount;
            // Read without bounds checks: the drawn places name gathered entries, and the places records.
            ref var entries = ref MemoryMarshal.GetArrayDataReference(panel.gathered);
            ref var drawn = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(panel.drawnAt), start);
            ref var records = ref MemoryMarshal.GetArrayDataReference(held);
            ref var names = ref MemoryMarshal.GetArrayDataReference(places);
            // The widgets before were written up to here, a changed one maybe over where the next one's quads were.
            var frontier = v;
            var k = from;
            var m = 0;
            // The block being gathered: neighbours moved as far make one.
            int blockFrom = 0, blockTo = 0, blockLength = 0;
            for (var j = from; j < count; j++)
            {
                ref readonly var e = ref Unsafe.Add(ref entries, Unsafe.Add(ref drawn, j));
                var n = e.Look.Quads * 4;
                var w = e.W;
                var found = -1;
                for (var d = k; d < kept && d < k + Reach; d++)
                {
                    if (ReferenceEquals(Unsafe.Add(ref records, Unsafe.Add(ref names, d)).Widget, w))
                    {
                        found = d;
                        break;
                    }
                }
                var pair = -1;
                if (found >= 0)
                {
                    var r = Unsafe.Add(ref names, found);
                    ref var h = ref Unsafe.Add(ref records, r);
                    if (h.Kept != 0 && h.Quads * 4 == n && e.ChangedIn != reads && h.At >= frontier && h.At + n <= room && v + n <= fits)
                    {
                        pair = r;
                        marks[r] = take;
                        if (h.At != v)
                        {
                            if (blockLength > 0 && blockFrom + blockLength == h.At && blockTo + blockLength == v)
                            {
                                blockLength += n;
                            }
                            else
                            {
                                if (blockLength > 0)
                                {
                                    blocks[m++] = blockFrom;
                                    blocks[m++] = blockTo;
                                    blocks[m++] = blockLength;
                                }
                                blockFrom = h.At;
                                blockTo = v;
                                blockLength = n;
                            }
                            h.At = v;
                            h.Moved = true;
                        }
                    }
                    k = found + 1;
                }
                renames[j] = pair;
                v += Math.Max(n, 0);
            }
            if (blockLength > 0)
            {
                blocks[m++] = blockFrom;
                blocks[m++] = blockTo;
                blocks[m++] = blockLength;
            }
            for (var x = 0; x < m; x += 3)
            {
                if (blocks[x] > blocks[x + 1])
                    Move(blocks[x], blocks[x + 1], blocks[x + 2], us, cs);
            }
            for (var x = m - 3; x >= 0; x -= 3)
            {
                if (blocks[x] < blocks[x + 1])
                    Move(blocks[x], blocks[x + 1], blocks[x + 2], us, cs);
            }
            // The records not paired, in the order their places held them, go to the places not paired and then to the
            // places past the drawn widgets as far as the last fill's reached; those beyond stand.
            var end = Math.Max(count, kept);
            var free = from;
            for (var j = from; j < end; j++)
            {
                if (j < count && renames[j] >= 0)
                    continue;
                while (marks[places[free]] == take)
                    free++;
                var r = places[free++];
                renames[j] = r;
                if (j < count && held[r].Widget is not null)
                    held[r].Widget = null;
            }
            renames.AsSpan(from, end - from).CopyTo(places.AsSpan(from));
            heldCount = count;
        }

        private static void Move(int from, int to, int n, Span<Vector2> us, Span<Color32> cs)
        {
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
            Array.Clear(held);
            heldCount = 0;
            turnedTop = 0;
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
            var sharpness = new Vector4(sharp.X, sharp.Y, 0f, 0f);
            if (sharpnessKept && sharpness.AsVector128().AsInt32() == sharpnessSet.AsVector128().AsInt32())
                return;
            material.SetVector("_ClipSharpness", sharpness);
            sharpnessSet = sharpness;
            sharpnessKept = true;
        }
    }
}
