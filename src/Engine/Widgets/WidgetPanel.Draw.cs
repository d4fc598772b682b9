using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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

    // The built-in shaders stand for the process's life: found once, not by name at each refill.
    private static readonly Shader ColoredDraw = Shader.Find(ColoredShader)!;
    private static readonly Shader SoftClipDraw = Shader.Find(SoftClipShader)!;
    private static readonly Shader TextDraw = Shader.Find(TextShader)!;
    private static readonly Shader SoftClipTextDraw = Shader.Find(SoftClipTextShader)!;

    // The drawing state is each panel's own: a copy starts without it. The widgets are kept in arrays of
    // entries rather than lists of widgets: an entry is stored without the type check a widget array needs,
    // and holds what the sort and the placement read without going back to the widget.
    [NonSerialized]
    private Entry[] gathered = [];

    [NonSerialized]
    private int gatheredCount;

    // The drawn widgets in draw order, as places among the gathered ones: an index is stored without the copy
    // and the write checks of an entry's references. The read that follows a rebuild either rebuilds again or
    // found the same widgets in the same order, so the places stay true.
    [NonSerialized]
    private int[] drawnAt = [];

    [NonSerialized]
    private int widgetCount;

    // The shared sources' and the fonts' counts as this rebuild began to ask the widgets what they draw.
    [NonSerialized]
    private int lookSources;

    [NonSerialized]
    private int lookFonts;

    private ref readonly Entry Drawn(int i) => ref gathered[drawnAt[i]];

    [NonSerialized]
    private DrawnList? drawnList;

    [NonSerialized]
    private readonly List<Batch> batches = [];

    [NonSerialized]
    private int[] indices = new int[96];

    [NonSerialized]
    private int indexedQuads;

    [NonSerialized]
    private int usedBatches;

    // The runs of the rebuild in progress, and the one being cut.
    [NonSerialized]
    private Run[] runs = [];

    [NonSerialized]
    private int cutRuns;

    [NonSerialized]
    private RunCut cut;

    // Whether the last cut ended with each place of the order by depth holding its widget's quads as drawn, and the number
    // of places then: while the order stands but for one come or gone, the widgets that draw their kept looks and begin
    // no batch lie in spans of one texture and kind between the others, which this cut takes whole.
    [NonSerialized]
    private bool cutWhole;

    [NonSerialized]
    private int[] cutQuads = [];

    [NonSerialized]
    private int cutCount;

    // The places by depth the cut in progress takes one by one, a bit each, and each entry's place in that order.
    [NonSerialized]
    private ulong[] cutApart = [];

    [NonSerialized]
    private int[] orderOf = [];

    // Whether orderOf is the inverse of the order by depth, which it stays while the order does.
    [NonSerialized]
    private bool orderOfStands;

    // The places by depth the next cut takes one by one whatever the reads find: a widget that begins a run, or whose
    // look as this cut left it is not one kept and joined (not drawn, begins a batch or may begin one).
    [NonSerialized]
    private int[] stuck = [];

    [NonSerialized]
    private int stuckCount;

    // The entries the reads wrote anew since the last cut, whose looks they let go, a bit each by place; and the read
    // that wrote the first of them (0: none).
    [NonSerialized]
    private ulong[] rewritten = [];

    [NonSerialized]
    private int rewrittenSince;

    // How the order by depth stands against the last cut's: as it was (0), with one place come (1) or gone (-1) at
    // orderAt, or sorted anew (int.MinValue).
    private const int OrderSorted = int.MinValue;

    [NonSerialized]
    private int orderShift;

    [NonSerialized]
    private int orderAt;

    // The tree as last read. While its count, the alpha and the layer stand, nothing below changed.
    [NonSerialized]
    private bool treeRead;

    [NonSerialized]
    private uint treeVersion;

    [NonSerialized]
    private float treeAlpha;

    [NonSerialized]
    private int treeLayer;

    // The widgets this panel read whose look changed since (the tree count does not move for it), each once. A struct
    // slot spares each store the array's covariance check, which a widget of a derived kind takes the slow way.
    [NonSerialized]
    private NotedWidget[] noted = [];

    [NonSerialized]
    private int notedCount;

    // Every font's repacks as of the last read.
    [NonSerialized]
    private int fontRepacks;

    // The placement clock at the last read: a node stamped later moved since.
    [NonSerialized]
    private long placementsSeen;

    // The plain quads' looks, numbered by the panel that turned them (their QuadsBy) below zero, apart from the kept
    // quads' looks, which each widget numbers above it: a plain look is only ever compared by its panel, which draws on
    // one thread, so the count takes no lock, whose wait for the stores before it stalled each turn.
    [NonSerialized]
    private long plainLooks;

    // The entries' depths, place by place: the sort counts them over these rather than through the entries.
    [NonSerialized]
    private int[] gatheredDepths = [];

    // A read writes over the last read's entries and records where they stand: while the widgets and nodes it finds are
    // the last read's at the same places, a subtree whose members stand is left where it is. Where they part, the last
    // read's entries from that place on (entriesApart) are first set apart in these, and read from here on.
    [NonSerialized]
    private int readCount;

    [NonSerialized]
    private int entriesApart;

    [NonSerialized]
    private Entry[] earlier = [];

    [NonSerialized]
    private int[] earlierDepths = [];

    [NonSerialized]
    private int readRecordCount;

    [NonSerialized]
    private int recordsApart;

    [NonSerialized]
    private NodeRecord[] earlierRecords = [];

    // How the read in progress's widgets stand against the last read's: all at their places (Same), all but one widget
    // come or gone at readMemberAt, the others one place on or back (Shifted, by readShift), or otherwise (Changed).
    private const int MembersSame = 0;
    private const int MembersShifted = 1;
    private const int MembersChanged = 2;

    [NonSerialized]
    private int readMembers;

    [NonSerialized]
    private int readMemberAt;

    [NonSerialized]
    private int readShift;

    // The nodes above the gathered widgets in hierarchy order, each after its parent: an offset into the panel's space
    // is worked out down these records, not up each widget's parents.
    [NonSerialized]
    private NodeRecord[] nodeRecords = [];

    [NonSerialized]
    private int nodeRecordCount;

    // A record was read afresh, or a subtree was read as it stood below a node that moved, since the offsets were worked out.
    [NonSerialized]
    private bool nodesStale = true;

    // What the read in progress found: a widget whose look, activity or depth changed, a node that moved.
    [NonSerialized]
    private bool readChanged;

    [NonSerialized]
    private bool readResort;

    // The gathered widgets' places by depth, hierarchy order among equal depths. While the members stand,
    // so do their places, and the entries there carry this read's placements.
    [NonSerialized]
    private int[] byDepth = [];

    [NonSerialized]
    private long[] depthKeys = [];

    // Depth counters of the counting sort, and the widest range of depths it takes.
    private const int MaxCountedDepths = 1024;

    [NonSerialized]
    private int[] depthCounts = [];

    // The reads so far, the placement clock before the one in progress, and whether what every look is drawn from (the
    // panel's alpha, the colours, the shared sources, the fonts and their packs, the running world) stands since the
    // last rebuild: a widget unchanged in this read is then drawn as that rebuild drew it, only moved.
    [NonSerialized]
    private int reads;

    [NonSerialized]
    private long readSince;

    [NonSerialized]
    private bool looksStand;

    [NonSerialized]
    private bool built;

    [NonSerialized]
    private float builtAlpha;

    [NonSerialized]
    private int builtSources;

    [NonSerialized]
    private int builtFonts;

    [NonSerialized]
    private int builtRepacks;

    [NonSerialized]
    private SceneWorld? builtWorld;

    // Whether the looks the drawn entries keep stand for the sources' and fonts' counts and the alpha of the last rebuild.
    [NonSerialized]
    private bool checksKept;

    [NonSerialized]
    private int checkedSources;

    [NonSerialized]
    private int checkedFonts;

    [NonSerialized]
    private float checkedAlpha;

    // Counts the rebuilds; a node's placement worked out in this one is shared by what lies below it.
    [NonSerialized]
    private long matrixPass;

    /// <summary>The widgets drawn at the last rebuild, in draw order.</summary>
    public IReadOnlyList<Widget> DrawnWidgets => drawnList ??= new DrawnList(this);

    private static Texture2D White
    {
        get
        {
            if (whiteTexture is null || whiteTexture.IsDestroyed)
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
        Array.Clear(noted, 0, notedCount);
        notedCount = 0;
    }

    // Gathers the widgets and redraws when anything they show or where they stand changed; true then. A font's
    // texture packed again for another panel's labels moved the glyphs this one drew, though nothing here changed.
    private bool Refresh()
    {
        var version = Transform.WalkVersion;
        var repacks = Font.Repacks;
        if (treeRead && !dirty && notedCount == 0 && version == treeVersion && treeAlpha.Equals(Alpha) && treeLayer == Owner.Layer && repacks == fontRepacks)
            return false;
        // Read past the check only: a frame at rest reads no thread statics.
        var world = PassWorld = SceneWorld.Running;
        var changed = dirty || !treeRead || !treeAlpha.Equals(Alpha) || treeLayer != Owner.Layer || repacks != fontRepacks;
        reads++;
        fontRepacks = repacks;
        var since = placementsSeen;
        readSince = since;
        placementsSeen = Transform.PlacementClock;
        readChanged = false;
        readResort = false;
        readMembers = MembersSame;
        readCount = 0;
        readRecordCount = 0;
        entriesApart = int.MaxValue;
        recordsApart = int.MaxValue;
        ReadRoot(since, treeRead);
        if (notedCount > 0)
            SeeNoted();
        EndRead();
        treeRead = true;
        treeVersion = version;
        treeAlpha = Alpha;
        treeLayer = Owner.Layer;
        var members = readMembers != MembersSame || readCount != gatheredCount;
        var shifted = readMembers == MembersShifted && readCount == gatheredCount + readShift;
        gatheredCount = readCount;
        nodeRecordCount = readRecordCount;
        orderShift = members ? readShift : 0;
        if (readResort || (members && !(shifted && ShiftOrder())))
        {
            SortByDepth();
            orderShift = OrderSorted;
        }
        if (!members && !readChanged && !changed)
            return false;
        if (drawnAt.Length < gatheredCount)
            drawnAt = new int[Math.Max(gatheredCount, drawnAt.Length * 2)];
        // An entry read as it stood, whose widget drew from a kept look when the colours, the panel's alpha, the shared
        // sources and the fonts were as they are now, draws that look again: its widget is not asked.
        var checksStand = checksKept && checkedAlpha.Equals(Alpha) && checkedSources == DrawSources.Changes && checkedFonts == WidgetFont.LookChanges;
        var runCount = CutRuns(checksStand);
        looksStand = built && builtAlpha.Equals(Alpha) && builtSources == DrawSources.Changes && builtFonts == WidgetFont.LookChanges
            && builtRepacks == repacks && ReferenceEquals(builtWorld, world);
        Build(runCount);
        checksKept = DrawSources.Changes == lookSources && WidgetFont.LookChanges == lookFonts;
        checkedSources = lookSources;
        checkedFonts = lookFonts;
        checkedAlpha = Alpha;
        built = true;
        builtAlpha = Alpha;
        builtSources = DrawSources.Changes;
        builtFonts = WidgetFont.LookChanges;
        builtRepacks = Kvw.Engine.Font.Repacks;
        builtWorld = world;
        return true;
    }

    // A node without children whose widgets the panel that last read it holds, each seen by it, may be switched on or off
    // without a walk to it: the panel is told by the widgets, and holds their places while the node is off.
    internal static bool HoldsSwitched(SceneObject o)
    {
        var t = o.Transform;
        if (t.ChildCount != 0 || t.DrawBoundaries > 0 || t.WalkedBy is not WidgetPanel panel || panel.IsDestroyed)
            return false;
        var widgets = o.WidgetList;
        if (widgets.Length == 0 || t.WalkCount != widgets.Length)
            return false;
        foreach (var w in widgets)
        {
            if (!ReferenceEquals(w.SeenBy, panel))
                return false;
        }
        return true;
    }

    internal void Note(Widget w)
    {
        if (notedCount == noted.Length)
            Array.Resize(ref noted, Math.Max(8, noted.Length * 2));
        noted[notedCount++].W = w;
    }

    private struct NotedWidget
    {
        public Widget W;
    }

    // The noted widgets in the read just made, which took their nodes as they stood: each is seen again where it is.
    // One no longer there (destroyed, below a node gone or hidden, under another panel) is the read's concern no more.
    private void SeeNoted()
    {
        for (var i = 0; i < notedCount; i++)
        {
            var w = noted[i].W;
            if (ReferenceEquals(w.SeenBy, this))
                w.Noted = false;
            var at = w.SeenAt;
            if (!Holds(at, w))
                at = ReadPlace(w);
            if (at < 0)
                continue;
            w.SeenAt = at;
            SeeAgain(w, at);
        }
        Array.Clear(noted, 0, notedCount);
        notedCount = 0;
    }

    // Where the read just made holds a widget, or -1. Mostly where it was last seen, or one place on or back from it
    // (a widget come or gone before it); else its node's first entry is the sum of the offsets each node up to the
    // panel keeps from its parent's first, which stand in a subtree taken as it stood, and the widget follows those
    // of its object before it. A widget is read once at most, so the entry's widget tells the place for sure.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int ReadPlace(Widget w)
    {
        var guess = w.SeenAt;
        if (Holds(guess, w))
            return guess;
        if (Holds(guess + 1, w))
            return guess + 1;
        if (Holds(guess - 1, w))
            return guess - 1;
        if (w.IsDestroyed || w.TransformOrNull is not { } node)
            return -1;
        var widgets = node.Owner.WidgetList;
        var at = 0;
        while (at < widgets.Length && !ReferenceEquals(widgets[at], w))
            at++;
        if (at == widgets.Length)
            return -1;
        var root = Transform;
        for (var t = node; !ReferenceEquals(t, root); t = t.ParentOrNull)
        {
            if (t is null)
                return -1;
            at += t.WalkOffset;
        }
        return Holds(at, w) ? at : -1;
    }

    private bool Holds(int at, Widget w) => (uint)at < (uint)readCount && ReferenceEquals(gathered[at].W, w);

    // A read entry's widget compared again, as the read would have compared it.
    private void SeeAgain(Widget w, int at)
    {
        if (!Seen(w, out var depth))
            return;
        gatheredDepths[at] = depth;
        gathered[at].Changed(reads);
        Rewritten(at);
    }

    // Whether an entry's widget draws, and what as far as it is known before every glyph is requested. Kept out of the
    // loop over the entries, most of which draw their kept looks.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool Ask(ref Entry e)
    {
        var w = e.W;
        if (w.IsActiveAndEnabled && w.Color.a * Alpha > 0f)
        {
            // A kept look drew, and has nothing to get ready: a label's glyphs are in its font's texture.
            if (w.LookStands)
            {
                e.Look.Set(w.LookTexture!, w.LookQuads, w.LookText, w.LookPlain, w.StartedBatch, true);
                return true;
            }
            // The glyphs are requested here and placed as the widget is described: a font texture that grows for a
            // later widget's glyphs has the runs cut again.
            if (w.DrawsReady())
            {
                e.Look.Unknown(w.StartedBatch);
                return true;
            }
        }
        e.Look.LetGo();
        return false;
    }

    // Adds a read widget at the end of the read in progress, and notes whether the last read had another there. While
    // the read stands with the last one, the entry written over is the widget's own.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Gather(Widget w, Transform node, int slot, int depth, long placedAt, int changedIn)
    {
        var at = readCount;
        if (at < entriesApart)
        {
            if (at < gatheredCount && ReferenceEquals(gathered[at].W, w))
            {
                gathered[at].Set(w, node, slot, placedAt, changedIn);
                gatheredDepths[at] = depth;
                Rewritten(at);
                readCount = at + 1;
                return;
            }
            SetEntriesApart(at);
        }
        GatherApart(w, node, slot, depth, placedAt, changedIn);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void GatherApart(Widget w, Transform node, int slot, int depth, long placedAt, int changedIn)
    {
        var at = readCount;
        if (at == gathered.Length)
            GrowRead(at + 1);
        gathered[at].Set(w, node, slot, placedAt, changedIn);
        gatheredDepths[at] = depth;
        Rewritten(at);
        if (readMembers == MembersSame)
        {
            if (at >= gatheredCount || !ReferenceEquals(EarlierWidget(at), w))
            {
                // The last read's widget here is gone where the next one is this one; otherwise this one came.
                readMembers = MembersShifted;
                readMemberAt = at;
                readShift = at + 1 < gatheredCount && ReferenceEquals(EarlierWidget(at + 1), w) ? -1 : 1;
            }
        }
        else if (readMembers == MembersShifted)
        {
            var was = at - readShift;
            if (was < 0 || was >= gatheredCount || !ReferenceEquals(EarlierWidget(was), w))
                readMembers = MembersChanged;
        }
        readCount = at + 1;
    }

    // The last read's widget at a place: set apart where the read in progress parted from it.
    private Widget? EarlierWidget(int at) => at >= entriesApart ? earlier[at].W : gathered[at].W;

    // The read in progress parts from the last one at an entry: the last read's from there on are set apart before
    // they are written over. Each widget is read once, so none of the places before is read from the last read again.
    private void SetEntriesApart(int at)
    {
        entriesApart = at;
        var count = gatheredCount - at;
        if (count <= 0)
            return;
        if (earlier.Length < gatheredCount)
        {
            earlier = new Entry[gathered.Length];
            earlierDepths = new int[gathered.Length];
        }
        Array.Copy(gathered, at, earlier, at, count);
        Array.Copy(gatheredDepths, at, earlierDepths, at, count);
    }

    private void SetRecordsApart(int slot)
    {
        recordsApart = slot;
        var count = nodeRecordCount - slot;
        if (count <= 0)
            return;
        if (earlierRecords.Length < nodeRecordCount)
            earlierRecords = new NodeRecord[nodeRecords.Length];
        Array.Copy(nodeRecords, slot, earlierRecords, slot, count);
    }

    private ref NodeRecord EarlierRecord(int slot) => ref slot >= recordsApart ? ref earlierRecords[slot] : ref nodeRecords[slot];

    // The last read's entries and records past the read's own, and those set apart, let go of their references.
    private void EndRead()
    {
        if (readCount < gatheredCount)
            Array.Clear(gathered, readCount, gatheredCount - readCount);
        if (readRecordCount < nodeRecordCount)
            Array.Clear(nodeRecords, readRecordCount, nodeRecordCount - readRecordCount);
        if (entriesApart < gatheredCount)
            Array.Clear(earlier, entriesApart, gatheredCount - entriesApart);
        if (recordsApart < nodeRecordCount)
            Array.Clear(earlierRecords, recordsApart, nodeRecordCount - recordsApart);
        // Each widget read may tell of a change once before the next read, and a later read may set apart as many entries
        // and records as this one holds: the room is made with this read's, so a read at the fullest sizes all of it.
        if (noted.Length < readCount)
            Array.Resize(ref noted, Math.Max(readCount, noted.Length * 2));
        if (earlier.Length < gathered.Length)
        {
            earlier = new Entry[gathered.Length];
            earlierDepths = new int[gathered.Length];
        }
        if (earlierRecords.Length < nodeRecords.Length)
            earlierRecords = new NodeRecord[nodeRecords.Length];
    }

    private void GrowRead(int size)
    {
        var length = Math.Max(size, Math.Max(16, gathered.Length * 2));
        Array.Resize(ref gathered, length);
        Array.Resize(ref gatheredDepths, length);
    }

    private void GrowRecords(int size)
    {
        if (nodeRecords.Length < size)
            Array.Resize(ref nodeRecords, Math.Max(size, Math.Max(16, nodeRecords.Length * 2)));
    }

    // The widgets on the panel's own object, then those below it down to the next panel, in hierarchy order.
    // The quads are kept in the panel's own space, so the panel's own placement is no concern: a panel that
    // moves (a scroll view) keeps its geometry.
    private void ReadRoot(long since, bool kept)
    {
        var root = Transform;
        var widgets = root.Owner.WidgetList;
        for (var i = 0; i < widgets.Length; i++)
            See(widgets[i], root, -1, 0L, since);
        foreach (var child in root.Children)
            Read(child, 0, 0, -1, -1, 0L, since, kept);
    }

    // Reads one node and what is below it. A node whose tree count stands since this panel last read it is
    // as it was: its widgets are the last read's as they stood, found there by the node's offset from its parent's
    // first widget, and left there where the read stands with the last. Only the placements above it may have moved.
    // The node's record is kept the same way, found by its place from its parent's; the subtree's records are taken as
    // they stood, its own marked to be checked, as its placement may have moved.
    // Most nodes a read reaches stand, many of them below no widget: those are passed in the loop over their parent's
    // children, without a call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Read(Transform node, int oldBase, int newBase, int oldParentSlot, int parentSlot, long above, long since, bool kept)
    {
        var start = readCount;
        var oldStart = oldBase + node.WalkOffset;
        var slot = readRecordCount;
        var oldSlot = oldParentSlot + node.WalkNodeOffset;
        var known = kept && ReferenceEquals(node.WalkedBy, this);
        node.WalkOffset = start - newBase;
        node.WalkNodeOffset = slot - parentSlot;
        if (known && node.WalkedVersion == node.WalkVersion)
        {
            var count = node.WalkCount;
            if (count != 0)
                ReadAsItStood(node, start, oldStart, slot, oldSlot, parentSlot, count, Math.Max(above, node.PlacementStamp), since);
            return;
        }
        ReadAfresh(node, start, oldStart, slot, oldSlot, parentSlot, above, since, known);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ReadAfresh(Transform node, int start, int oldStart, int slot, int oldSlot, int parentSlot, long above, long since, bool known)
    {
        var version = node.WalkVersion;
        var held = known ? node.WalkCount : 0;
        var heldOff = node.WalkHeldOff;
        // Below a node the last read stopped at, nothing is as that read found it.
        var below = known && !node.WalkStopped;
        if (!ReferenceEquals(node.WalkedBy, this))
            node.WalkedBy = this;
        node.WalkedVersion = version;
        node.WalkCount = 0;
        node.WalkNodeCount = 0;
        node.WalkHeldOff = false;
        node.WalkStopped = true;
        var o = node.Owner;
        if (node.DrawBoundaries > 0)
            return;
        // A node without children switched off since the last read, which gathered its widgets, keeps their places for
        // the while it stays off (they draw nothing): one switched on and off again, a mark shown by some of a pool's
        // cells, comes and goes as a change of its widgets' looks rather than of the read's members. One found off
        // again at a read of its own is let go.
        if (!o.ActiveInHierarchy)
        {
            if (held == 0 || heldOff || node.ChildCount != 0)
                return;
            node.WalkHeldOff = true;
        }
        node.WalkStopped = false;
        GrowRecords(slot + 1);
        // A node read afresh for a change below it keeps the placement of its last record, checked against the node as
        // a subtree's top is: it need not have moved.
        if (known && (uint)oldSlot < (uint)nodeRecordCount && ReferenceEquals(EarlierRecord(oldSlot).Node, node))
        {
            if (oldSlot != slot || slot >= recordsApart)
            {
                if (slot < recordsApart)
                    SetRecordsApart(slot);
                ref readonly var was = ref EarlierRecord(oldSlot);
                ref var r = ref nodeRecords[slot];
                // The array read into holds mostly the same node at the same place: the reference is stored only where
                // it differs.
                if (!ReferenceEquals(r.Node, node))
                    r.Node = node;
                r.Offset = was.Offset;
                r.Shift = was.Shift;
                r.ShiftAt = was.ShiftAt;
                r.TurnAt = was.TurnAt;
            }
            nodeRecords[slot].Up = slot - parentSlot;
            nodeRecords[slot].Check = true;
        }
        else
        {
            if (slot < recordsApart)
                SetRecordsApart(slot);
            nodeRecords[slot] = new NodeRecord(node, slot - parentSlot);
        }
        readRecordCount++;
        nodesStale = true;
        var placed = Math.Max(above, node.PlacementStamp);
        var widgets = o.WidgetList;
        for (var i = 0; i < widgets.Length; i++)
            See(widgets[i], node, slot, placed, since);
        foreach (var child in node.Children)
            Read(child, oldStart, start, oldSlot, slot, placed, since, below);
        node.WalkCount = readCount - start;
        // Below no widget a record is no parent of any.
        if (node.WalkCount == 0)
        {
            nodeRecords[slot] = default;
            readRecordCount = slot;
        }
        node.WalkNodeCount = readRecordCount - slot;
    }

    // A subtree whose members stand: where the read stands with the last, its entries and records are where they were
    // and only its placements are brought up to date; else they are taken from where they were set apart. The subtree
    // holds the widgets it held, at the place they had or one on or back from it.
    private void ReadAsItStood(Transform node, int start, int oldStart, int slot, int oldSlot, int parentSlot, int count, long latest, long since)
    {
        var records = node.WalkNodeCount;
        if (oldSlot != slot || slot >= recordsApart)
        {
            if (slot < recordsApart)
                SetRecordsApart(slot);
            GrowRecords(slot + records);
            Array.Copy(earlierRecords, oldSlot, nodeRecords, slot, records);
        }
        nodeRecords[slot].Up = slot - parentSlot;
        nodeRecords[slot].Check = true;
        readRecordCount = slot + records;
        if (oldStart != start || start >= entriesApart)
        {
            if (start < entriesApart)
                SetEntriesApart(start);
            TakeApart(start, oldStart, count);
        }
        var moved = slot - oldSlot;
        var taken = gathered.AsSpan(start, count);
        if (moved != 0)
        {
            foreach (ref var e in taken)
            {
                e.PlacedAt = Math.Max(e.PlacedAt, latest);
                e.NodeSlot += moved;
            }
        }
        else if (latest > since)
        {
            foreach (ref var e in taken)
                e.PlacedAt = Math.Max(e.PlacedAt, latest);
        }
        if (latest > since)
        {
            readChanged = true;
            nodesStale = true;
        }
        readCount = start + count;
    }

    // A subtree's entries taken from where they were set apart to the read's place.
    private void TakeApart(int start, int oldStart, int count)
    {
        if (gathered.Length < start + count)
            GrowRead(start + count);
        if (readMembers == MembersSame && oldStart == start + 1)
        {
            readMembers = MembersShifted;
            readMemberAt = start;
            readShift = -1;
        }
        else if (oldStart != start - (readMembers == MembersShifted ? readShift : 0))
        {
            readMembers = MembersChanged;
        }
        Array.Copy(earlierDepths, oldStart, gatheredDepths, start, count);
        // The array read into holds mostly the same widgets at the same places: a few entries are copied one by one,
        // their references stored only where they differ, since each store of a reference costs more than the rest of
        // the entry; a bulk copy pays that once for a long run.
        if (count <= 8)
        {
            var from = earlier.AsSpan(oldStart, count);
            var into = gathered.AsSpan(start, count);
            for (var k = 0; k < from.Length; k++)
                into[k].Set(in from[k]);
        }
        else
        {
            Array.Copy(earlier, oldStart, gathered, start, count);
        }
    }

    // Gathers a widget, comparing what it shows, its activity and its depth with the last read; a change of
    // depth sorts again.
    private void See(Widget w, Transform node, int slot, long placed, long since)
    {
        var looked = Seen(w, out var depth);
        if (placed > since)
            readChanged = true;
        w.SeenAt = readCount;
        Gather(w, node, slot, depth, placed, looked ? reads : 0);
    }

    // Whether what a widget shows, its activity or its depth changed since this panel last saw it; noted as seen now.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Seen(Widget w, out int depth)
    {
        var mine = ReferenceEquals(w.SeenBy, this);
        var change = w.ChangeCount;
        depth = w.Depth;
        var active = w.IsActiveAndEnabled;
        var looked = !mine || w.SeenChange != change || w.SeenActive != active;
        if (!mine || w.SeenDepth != depth)
        {
            readResort = true;
            looked = true;
        }
        if (!looked)
            return false;
        readChanged = true;
        if (!mine)
        {
            w.SeenBy = this;
            w.Noted = false;
        }
        w.SeenChange = change;
        w.SeenDepth = depth;
        w.SeenActive = active;
        return true;
    }

    // Each record's offset, down the records: a node that did not move, below a parent whose turn stands, adds its kept
    // shift to its parent's offset, as its placement would; any other is worked out from its node's placement.
    private void PlaceNodes()
    {
        var records = nodeRecords.AsSpan(0, nodeRecordCount);
        for (var k = Shift(records, 0); k < records.Length; k = Shift(records, k + 1))
            Place(ref records[k]);
        nodesStale = false;
    }

    // From record k on, each whose node did not move, below a parent whose turn stands: its offset is its kept shift
    // plus its parent's. Answers the first that is not. Without a call, the loop keeps what it reads in registers, the
    // parent's offset and turn too while the records are its children one after another.
    private static int Shift(Span<NodeRecord> records, int k)
    {
        ref var first = ref MemoryMarshal.GetReference(records);
        var count = records.Length;
        var parent = int.MinValue;
        var parentOffset = default(Vector3);
        var parentTurnAt = 0L;
        for (; k < count; k++)
        {
            ref var n = ref Unsafe.Add(ref first, k);
            // A record's parent comes before it (the panel's node, -1, before all).
            var p = k - n.Up;
            if (p != parent)
            {
                parent = p;
                if (p >= 0)
                {
                    ref readonly var up = ref Unsafe.Add(ref first, p);
                    parentOffset = up.Offset;
                    parentTurnAt = up.TurnAt;
                }
                else
                {
                    parentOffset = default;
                    parentTurnAt = 0L;
                }
            }
            var at = n.ShiftAt;
            if (at == 0 || parentTurnAt > at || (n.Check && n.Node.PlacementStamp > at))
                break;
            n.Offset = n.Shift + parentOffset;
            n.Check = false;
        }
        return k;
    }

    // A record whose node is placed anew.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Place(ref NodeRecord n)
    {
        var t = n.Node;
        ref readonly var m = ref NodeToPanel(t);
        n.Offset = new Vector3(m.M41, m.M42, m.M43);
        n.TurnAt = t.PanelTurnAt;
        n.Shift = t.PanelShift;
        n.ShiftAt = t.PanelShiftAt;
        n.Check = false;
    }

    // The placement of a widget in the panel's space, built from the local placements between them; its node keeps
    // it, and the widget when it stood, until one of them moves.
    private ref readonly Matrix4x4 ToPanel(Widget w, Transform node, int slot, long placedAt)
    {
        if (ReferenceEquals(w.PanelOfMatrix, this) && placedAt <= w.MatrixAt && ReferenceEquals(node.PanelMatrixBy, this))
            return ref node.PanelMatrix;
        ref readonly var m = ref RecordedToPanel(node, slot);
        if (!ReferenceEquals(w.PanelOfMatrix, this))
            w.PanelOfMatrix = this;
        w.MatrixAt = placementsSeen;
        return ref m;
    }

    private static readonly Matrix4x4 IdentityPlacement = Matrix4x4.Identity;

    // A node's placement where its record (slot) stands for it in this pass and was shifted down from its parent's, not
    // placed: the node's kept shift is the record's and its turn stands, so the placement's offset is the record's, the
    // very sum the node's own placement would make up its parents; it is kept on the node as that would be.
    private ref readonly Matrix4x4 RecordedToPanel(Transform node, int slot)
    {
        if ((uint)slot < (uint)nodeRecordCount)
        {
            ref readonly var n = ref nodeRecords[slot];
            if (ReferenceEquals(n.Node, node) && n.ShiftAt != 0 && n.ShiftAt == node.PanelShiftAt
                && ReferenceEquals(node.PanelMatrixBy, this) && node.PanelMatrixPass != matrixPass)
            {
                node.PanelMatrix.M41 = n.Offset.X;
                node.PanelMatrix.M42 = n.Offset.Y;
                node.PanelMatrix.M43 = n.Offset.Z;
                node.PanelMatrixPass = matrixPass;
                return ref node.PanelMatrix;
            }
        }
        return ref NodeToPanel(node);
    }

    // The record of a node's parent, or -1 where the parent is the panel's node or has none.
    private int ParentSlot(int slot) => (uint)slot < (uint)nodeRecordCount ? slot - nodeRecords[slot].Up : -1;

    // A node's placement in the panel's space, worked out once a pass: the nodes of a moved subtree share their
    // parent's instead of each multiplying the whole way up. Answered by reference: the 64 bytes are read where they
    // are kept rather than copied at each level.
    private ref readonly Matrix4x4 NodeToPanel(Transform t)
    {
        if (ReferenceEquals(t, Transform))
            return ref IdentityPlacement;
        if (ReferenceEquals(t.PanelMatrixBy, this) && t.PanelMatrixPass == matrixPass)
            return ref t.PanelMatrix;
        return ref PlaceNode(t);
    }

    // A node that did not move, below a parent whose turn stands (a row that scrolls), only adds its kept shift to the
    // parent's new offset; one that moved is turned anew.
    private ref readonly Matrix4x4 PlaceNode(Transform t)
    {
        var parent = t.ParentOrNull;
        if (parent == null)
        {
            t.PanelMatrix = t.LocalMatrix;
            t.PanelTurnAt = placementsSeen;
            t.PanelShiftAt = 0;
        }
        else
        {
            ref readonly var p = ref NodeToPanel(parent);
            if (ReferenceEquals(t.PanelMatrixBy, this) && ShiftStands(t.PanelShiftAt, t, parent))
            {
                var w = t.PanelShift + new Vector3(p.M41, p.M42, p.M43);
                t.PanelMatrix.M41 = w.X;
                t.PanelMatrix.M42 = w.Y;
                t.PanelMatrix.M43 = w.Z;
            }
            else
            {
                Turn(t, parent, in p);
            }
        }
        if (!ReferenceEquals(t.PanelMatrixBy, this))
            t.PanelMatrixBy = this;
        t.PanelMatrixPass = matrixPass;
        return ref t.PanelMatrix;
    }

    // A node that moved: while its own rotation and scale and its parent's turn stand since it was last placed, only
    // its offset moved (the shift is its position turned by the parent, the product's translation row to the bit), else
    // the whole product is made.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Turn(Transform t, Transform parent, in Matrix4x4 p)
    {
        var at = t.PanelShiftAt;
        if (ReferenceEquals(t.PanelMatrixBy, this) && at != 0 && (ReferenceEquals(parent, Transform) || parent.PanelTurnAt <= at)
            && t.LocalRotation == t.PanelRotation && t.LocalScale == t.PanelScale)
        {
            var turned = VectorOps.Turned(new Vector4(t.LocalPosition, 1f), p);
            t.PanelShift = new Vector3(turned.X, turned.Y, turned.Z);
            var w = t.PanelShift + new Vector3(p.M41, p.M42, p.M43);
            t.PanelMatrix.M41 = w.X;
            t.PanelMatrix.M42 = w.Y;
            t.PanelMatrix.M43 = w.Z;
            t.PanelShiftAt = placementsSeen;
            return;
        }
        var local = t.LocalMatrix;
        var m = VectorOps.Multiply(local, in p);
        if (!ReferenceEquals(t.PanelMatrixBy, this) || !SameTurn(t.PanelMatrix, m))
            t.PanelTurnAt = placementsSeen;
        t.PanelMatrix = m;
        t.PanelShiftAt = TurnedOffset(local, p, out t.PanelShift) ? placementsSeen : 0;
        t.PanelRotation = t.LocalRotation;
        t.PanelScale = t.LocalScale;
    }

    // A plain quad at vertex v: its corners are turned into the panel's space only when what they are made of
    // changed; a widget that only moved gets the new offset added. Turning then adding is what a whole
    // placement does in one step, so the corners come out the same either way.
    private void PlainQuad(Widget w, Transform node, int slot, long placedAt, Span<Vector3> vs, Span<Vector2> us, Span<Color32> cs, Rect uv, ref long held, ref Vector3 low, ref Vector3 high)
    {
        var look = ReferenceEquals(w.QuadsBy, this) && w.QuadsChange == w.ChangeCount && w.QuadsAlpha.Equals(Alpha) && w.QuadsUv == uv;
        Vector3 offset;
        if (look && placedAt <= w.MatrixAt)
        {
            offset = w.QuadsOffset;
        }
        else if (look && Shifted(w, node, slot, out offset))
        {
            w.QuadsOffset = offset;
            w.MatrixAt = placementsSeen;
            if (w.PanelOfMatrix is not null)
                w.PanelOfMatrix = null;
        }
        else
        {
            ref readonly var m = ref RecordedToPanel(node, slot);
            offset = new Vector3(m.M41, m.M42, m.M43);
            w.QuadsOffset = offset;
            w.MatrixAt = placementsSeen;
            if (w.PanelOfMatrix is not null)
                w.PanelOfMatrix = null;
            if (!look && CornersStand(w, m))
                Relook(w, uv);
            else if (!look || !SameTurn(w.QuadsTurn, m))
                TurnCorners(w, m, uv);
            var parent = node.ParentOrNull;
            w.ShiftAt = parent != null && !ReferenceEquals(node, Transform) && TurnedOffset(node.LocalMatrix, RecordedToPanel(parent, ParentSlot(slot)), out w.QuadsShift) ? placementsSeen : 0;
        }
        var a = w.Quad0 + offset;
        var b = w.Quad1 + offset;
        var c = w.Quad2 + offset;
        var d = w.Quad3 + offset;
        vs[0] = a;
        vs[1] = b;
        vs[2] = c;
        vs[3] = d;
        low = Vector3.Min(low, w.QuadLow + offset);
        high = Vector3.Max(high, w.QuadHigh + offset);
        if (held == w.QuadsLook)
            return;
        Widget.WriteUvs(us, uv);
        var colour = w.QuadsColor;
        cs[0] = colour;
        cs[1] = colour;
        cs[2] = colour;
        cs[3] = colour;
        held = w.QuadsLook;
    }

    // A widget whose own node stands, below a parent whose turn stands, moved only as the parent did: its offset is
    // its kept shift plus the parent's, the sum the whole product ends in, and its turned corners stand.
    private bool Shifted(Widget w, Transform node, int slot, out Vector3 offset)
    {
        offset = default;
        if (node.ParentOrNull is not { } parent)
            return false;
        ref readonly var p = ref RecordedToPanel(parent, ParentSlot(slot));
        if (!ShiftStands(w.ShiftAt, node, parent))
            return false;
        offset = w.QuadsShift + new Vector3(p.M41, p.M42, p.M43);
        return true;
    }

    // Whether a held widget's kept vertices, moved by its node's new offset, are where its node is now: while the node's
    // turn is the one they were turned by, which its record shows without a look at the node's placement while the turn
    // changed no later than when they were.
    private bool Replaced(in Entry e, ref Held h, in Matrix4x4 turn)
    {
        if (e.NodeSlot >= 0)
        {
            ref readonly var n = ref nodeRecords[e.NodeSlot];
            if (n.TurnAt <= h.TurnedAt)
            {
                h.Offset = n.Offset;
                return true;
            }
        }
        ref readonly var m = ref RecordedToPanel(e.Node, e.NodeSlot);
        if (!SameTurn(turn, m))
            return false;
        h.Offset = new Vector3(m.M41, m.M42, m.M43);
        h.TurnedAt = placementsSeen;
        return true;
    }

    // Whether a shift kept at the placement clock `at` (0: none) still holds: the node has not moved since, nor has
    // its parent's turn. The parent's placement is worked out first (by the caller), which is when a change of its
    // turn is seen.
    private bool ShiftStands(long at, Transform node, Transform parent) =>
        at != 0 && node.PlacementStamp <= at && (ReferenceEquals(parent, Transform) || parent.PanelTurnAt <= at);

    // A node's offset turned by its parent's placement: a product's translation row is this plus the parent's, to the
    // bit, when the node's own placement ends in 1 (false when it does not).
    private static bool TurnedOffset(in Matrix4x4 local, in Matrix4x4 parent, out Vector3 shift)
    {
        var turned = VectorOps.Turned(new Vector4(local.M41, local.M42, local.M43, local.M44), parent);
        shift = new Vector3(turned.X, turned.Y, turned.Z);
        return local.M44 == 1f;
    }

    // Keeps what a widget is drawn from, as of the sources' and fonts' counts before this rebuild asked whether it draws.
    // The UV rectangle is drawn from for the plain quad only; the texture is stored only where it differs (a cover
    // bound to another sprite of its atlas), as the store's write barrier costs more than the rest.
    private void KeepLook(Widget w, Texture texture, int quads, bool plain, bool text)
    {
        if (!ReferenceEquals(w.LookTexture, texture))
            w.LookTexture = texture;
        w.LookQuads = quads;
        w.LookPlain = plain;
        w.LookText = text;
        w.LookFonts = lookFonts;
        w.LookUv = plain ? w.DrawUv : default;
        w.LookChange = w.ChangeCount;
        w.LookSources = lookSources;
        w.LookKept = true;
    }

    // Whether the turned corners were made by this panel from the widget's size and pivot as they are now and the same
    // turn: a sprite bound to another of its atlas, recoloured or faded changed only its texture coordinates or colour.
    private bool CornersStand(Widget w, in Matrix4x4 m) =>
        ReferenceEquals(w.QuadsBy, this) && w.QuadsWidth == w.Width && w.QuadsHeight == w.Height && w.QuadsPivot == w.Pivot
        && SameTurn(w.QuadsTurn, m);

    // A new look on the corners as they stand: the texture coordinates and the colour under the panel's alpha.
    private void Relook(Widget w, Rect uv)
    {
        w.QuadsColor = w.QuadColor(Alpha);
        w.QuadsChange = w.ChangeCount;
        w.QuadsAlpha = Alpha;
        w.QuadsUv = uv;
        w.QuadsLook = --plainLooks;
    }

    // The corners are read into a buffer of the frame's own, which needs neither the guard nor the clearing of a
    // stack allocation.
    [SkipLocalsInit]
    private void TurnCorners(Widget w, in Matrix4x4 m, Rect uv)
    {
        var turn = m;
        turn.M41 = 0f;
        turn.M42 = 0f;
        turn.M43 = 0f;
        Unsafe.SkipInit(out FourCorners corners);
        w.GetLocalCorners(corners);
        // A turn by nothing ends in each coordinate plus zero.
        if (Widget.OnlyMoves(turn))
        {
            w.Quad0 = corners[0] + Vector3.Zero;
            w.Quad1 = corners[1] + Vector3.Zero;
            w.Quad2 = corners[2] + Vector3.Zero;
            w.Quad3 = corners[3] + Vector3.Zero;
        }
        else
        {
            w.Quad0 = VectorOps.Transform(corners[0], turn);
            w.Quad1 = VectorOps.Transform(corners[1], turn);
            w.Quad2 = VectorOps.Transform(corners[2], turn);
            w.Quad3 = VectorOps.Transform(corners[3], turn);
        }
        w.QuadLow = Vector3.Min(Vector3.Min(w.Quad0, w.Quad1), Vector3.Min(w.Quad2, w.Quad3));
        w.QuadHigh = Vector3.Max(Vector3.Max(w.Quad0, w.Quad1), Vector3.Max(w.Quad2, w.Quad3));
        if (!ReferenceEquals(w.QuadsBy, this))
            w.QuadsBy = this;
        w.QuadsTurn = turn;
        w.QuadsWidth = w.Width;
        w.QuadsHeight = w.Height;
        w.QuadsPivot = w.Pivot;
        Relook(w, uv);
    }

    [InlineArray(4)]
    private struct FourCorners
    {
        private Vector3 corner;
    }

    // The first three rows and M44, compared as floats are (equal zeros of either sign, never a NaN): the first two
    // rows as one block of eight, the third as one of four.
    internal static bool SameTurn(in Matrix4x4 a, in Matrix4x4 b)
    {
        if (Vector256.IsHardwareAccelerated)
        {
            ref var fa = ref Unsafe.As<Matrix4x4, float>(ref Unsafe.AsRef(in a));
            ref var fb = ref Unsafe.As<Matrix4x4, float>(ref Unsafe.AsRef(in b));
            return Vector256.EqualsAll(Vector256.LoadUnsafe(ref fa), Vector256.LoadUnsafe(ref fb))
                && Vector128.EqualsAll(Vector128.LoadUnsafe(ref fa, 8), Vector128.LoadUnsafe(ref fb, 8))
                && a.M44 == b.M44;
        }
        return a.M11 == b.M11 && a.M12 == b.M12 && a.M13 == b.M13 && a.M14 == b.M14
            && a.M21 == b.M21 && a.M22 == b.M22 && a.M23 == b.M23 && a.M24 == b.M24
            && a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33 && a.M34 == b.M34
            && a.M44 == b.M44;
    }

    private void ReapplyClip()
    {
        for (var i = 0; i < usedBatches && i < batches.Count; i++)
            batches[i].Reclip(this);
    }

    // By depth, and by hierarchy order among equal depths: the keys (depth, index) are unique, so sorting
    // them alone gives the stable order. Depths a panel uses lie close together, so they are mostly counted
    // into place instead.
    private void SortByDepth()
    {
        var n = gatheredCount;
        if (byDepth.Length < n)
        {
            byDepth = new int[Math.Max(n, byDepth.Length * 2)];
            depthKeys = new long[byDepth.Length];
        }
        if (n > 0 && CountByDepth(n))
            return;
        for (var i = 0; i < n; i++)
            depthKeys[i] = ((long)gatheredDepths[i] << 32) + i;
        Array.Sort(depthKeys, 0, n);
        for (var i = 0; i < n; i++)
            byDepth[i] = (int)(depthKeys[i] & 0xFFFFFFFF);
    }

    // The order by depth of a read whose widgets are the last read's but for one come or gone, the others one place on
    // or back after it, with their depths: the order stands, its places after that one moved by one, the one gone taken
    // out or the one come put in among its depth. False (nothing done) where the order has no room for one more.
    private bool ShiftOrder()
    {
        var n = gatheredCount;
        var at = readMemberAt;
        var order = byDepth;
        if (readShift < 0)
        {
            var gone = Array.IndexOf(order, at, 0, n + 1);
            if (gone < 0)
                return false;
            Array.Copy(order, gone + 1, order, gone, n - gone);
            ShiftPlaces(order.AsSpan(0, n), at + 1, -1);
            orderAt = gone;
            return true;
        }
        if (order.Length < n)
            return false;
        ShiftPlaces(order.AsSpan(0, n - 1), at, 1);
        // The order is by depth and then by place, so the one come goes after those of a lower depth, and those of
        // its depth before it in the hierarchy.
        var depths = gatheredDepths.AsSpan(0, n);
        var depth = depths[at];
        var place = CountBelow(depths[..at], depth, true) + CountBelow(depths[(at + 1)..], depth, false);
        Array.Copy(order, place, order, place + 1, n - 1 - place);
        order[place] = at;
        orderAt = place;
        return true;
    }

    // Adds step to each place from `from` on.
    private static void ShiftPlaces(Span<int> order, int from, int step)
    {
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var o = ref MemoryMarshal.GetReference(order);
            var f = Vector256.Create(from);
            var s = Vector256.Create(step);
            for (; i + Vector256<int>.Count <= order.Length; i += Vector256<int>.Count)
            {
                var v = Vector256.LoadUnsafe(ref o, (nuint)i);
                (v + (Vector256.GreaterThanOrEqual(v, f) & s)).StoreUnsafe(ref o, (nuint)i);
            }
        }
        for (; i < order.Length; i++)
        {
            if (order[i] >= from)
                order[i] += step;
        }
    }

    // How many depths are below the one given, or not above it.
    private static int CountBelow(ReadOnlySpan<int> depths, int depth, bool orEqual)
    {
        var i = 0;
        var count = 0;
        if (Vector256.IsHardwareAccelerated && depths.Length >= Vector256<int>.Count)
        {
            ref var d = ref MemoryMarshal.GetReference(depths);
            var x = Vector256.Create(depth);
            var counted = Vector256<int>.Zero;
            for (; i + Vector256<int>.Count <= depths.Length; i += Vector256<int>.Count)
            {
                var v = Vector256.LoadUnsafe(ref d, (nuint)i);
                counted -= orEqual ? Vector256.LessThanOrEqual(v, x) : Vector256.LessThan(v, x);
            }
            count = Vector256.Sum(counted);
        }
        for (; i < depths.Length; i++)
        {
            if (depths[i] < depth || (orEqual && depths[i] == depth))
                count++;
        }
        return count;
    }

    // A stable counting sort over the depths' range when it is small; false (nothing done) when it is not.
    private bool CountByDepth(int n)
    {
        var depths = gatheredDepths.AsSpan(0, n);
        var min = int.MaxValue;
        var max = int.MinValue;
        foreach (var d in depths)
        {
            min = Math.Min(min, d);
            max = Math.Max(max, d);
        }
        var range = (long)max - min + 1;
        if (range > MaxCountedDepths)
            return false;
        if (depthCounts.Length < range + 1)
            depthCounts = new int[Math.Max((int)range + 1, depthCounts.Length * 2)];
        var counts = depthCounts.AsSpan(0, (int)range + 1);
        counts.Clear();
        foreach (var d in depths)
            counts[d - min + 1]++;
        for (var d = 1; d < counts.Length; d++)
            counts[d] += counts[d - 1];
        var order = byDepth.AsSpan(0, n);
        for (var i = 0; i < depths.Length; i++)
            order[counts[depths[i] - min]++] = i;
        return true;
    }

    // One pass over the gathered widgets in depth order finds those drawn, asks each one not drawing a kept look
    // what it draws and cuts the runs of widgets that share texture and kind: each run is one batch. A widget that
    // began a batch of its own at the last fill keeps it while a neighbour that stood between it and the run before
    // is gone: a batch's storage is as large as the fullest draw made it, which the two runs as one, or one moved into
    // another's batch, may pass. Where the run's batch holds both, they join.
    private int CutRuns(bool checksStand)
    {
        lookSources = DrawSources.Changes;
        lookFonts = WidgetFont.LookChanges;
        var entries = gathered;
        var count = gatheredCount;
        var order = byDepth.AsSpan(0, count);
        var drawn = drawnAt.AsSpan(0, count);
        // Sized with the drawn places, so that a cut at the fullest sizes them.
        if (cutQuads.Length < drawnAt.Length || cutApart.Length == 0)
        {
            Array.Resize(ref cutQuads, drawnAt.Length);
            cutApart = new ulong[(drawnAt.Length >> 6) + 1];
            orderOf = new int[drawnAt.Length];
            orderOfStands = false;
            Array.Resize(ref stuck, drawnAt.Length + 1);
            Array.Resize(ref rewritten, Math.Max(rewritten.Length, (drawnAt.Length >> 6) + 1));
        }
        if (orderShift != 0)
            orderOfStands = false;
        // The places of entries the reads wrote anew stand while the order does, or were all written by this read.
        var spans = checksStand && cutWhole && orderShift != OrderSorted && count == cutCount + orderShift
            && (orderShift == 0 || rewrittenSince == 0 || rewrittenSince == reads);
        if (spans)
            MarkApart(order);
        rewritten.AsSpan().Clear();
        rewrittenSince = 0;
        stuckCount = 0;
        cutWhole = false;
        var quadsAt = cutQuads.AsSpan(0, count);
        cutRuns = 0;
        cut = default;
        // The run being cut as far as the loop needs it; the rest is in `cut`, which the widgets that start a run, are
        // described or begin a batch of their own take apart from it.
        Texture? texture = null;
        var text = false;
        var quads = 0;
        var n = 0;
        for (var i = 0; i < order.Length; i++)
        {
            if (checksStand && n > 0)
            {
                i = spans ? JoinSpan(order, entries, drawn, quadsAt, i, ref n, texture!, text, ref quads)
                    : Join(order, entries, drawn, quadsAt, i, ref n, texture!, text, ref quads);
                if (i == order.Length)
                    break;
            }
            var at = order[i];
            ref var e = ref entries[at];
            if (!(checksStand && e.Look.Keeps) && !Ask(ref e))
            {
                stuck[stuckCount++] = i;
                continue;
            }
            drawn[n] = at;
            ref readonly var look = ref e.Look;
            var starts = false;
            if (n > 0 && look.Quads >= 0 && ReferenceEquals(look.Texture, texture) && look.Text == text && look.Started is null)
            {
                quads += look.Quads;
            }
            else
            {
                cut.Quads = quads;
                Cut(ref e, n);
                texture = cut.Texture;
                text = cut.Text;
                quads = cut.Quads;
                starts = cut.Start == n;
            }
            // A run's first widget is given its batch once it is filled.
            if (starts || !look.Keeps || look.Started is not null)
                stuck[stuckCount++] = i;
            quadsAt[i] = look.Quads;
            n++;
        }
        cut.Quads = quads;
        widgetCount = n;
        // A request that grew a font's texture moved the sources, and the glyphs of the labels described before it: the
        // looks kept or described before it are asked again and the runs cut anew.
        var quadsKept = true;
        if (DrawSources.Changes != lookSources || WidgetFont.LookChanges != lookFonts)
        {
            // The quads are described again place by drawn place, which the order's places are not where one did not draw.
            quadsKept = false;
            for (var i = 0; i < n; i++)
            {
                ref var e = ref entries[drawn[i]];
                ref var look = ref e.Look;
                if (!e.W.LookStands)
                    look.Unknown(look.Started);
            }
            Array.Clear(runs, 0, cutRuns);
            cutRuns = 0;
            cut = default;
            for (var i = 0; i < n; i++)
                Cut(ref entries[drawn[i]], i);
        }
        if (n > 0)
            AddRun(new Run(cut.Start, n, cut.Texture!, cut.Text, cut.Quads, cut.Own));
        cut = default;
        cutWhole = quadsKept;
        cutCount = count;
        return cutRuns;
    }

    // The read wrote an entry anew: it is asked again at the next cut.
    private void Rewritten(int at)
    {
        var word = at >> 6;
        if (word >= rewritten.Length)
            Array.Resize(ref rewritten, Math.Max(word + 1, (gathered.Length >> 6) + 1));
        rewritten[word] |= 1UL << at;
        if (rewrittenSince == 0)
            rewrittenSince = reads;
    }

    // Marks the places the cut takes one by one, where the order stands against the last cut's but for one place come or
    // gone: those the last cut left to be taken so, those whose entries the reads wrote anew, and the place where one came
    // or went, as the widgets on either side of it may be of two runs. The last cut's places and quads move with the
    // order. No entry is looked at: the unmarked ones draw the looks they kept, unchanged since.
    private void MarkApart(ReadOnlySpan<int> order)
    {
        var count = order.Length;
        var quadsAt = cutQuads;
        var at = orderShift != 0 ? orderAt : -1;
        if (orderShift < 0)
            Array.Copy(quadsAt, at + 1, quadsAt, at, cutCount - at - 1);
        else if (orderShift > 0)
            Array.Copy(quadsAt, at, quadsAt, at + 1, cutCount - at);
        var apart = cutApart.AsSpan(0, (count >> 6) + 1);
        apart.Clear();
        if ((uint)at < (uint)count)
            apart[at >> 6] |= 1UL << at;
        foreach (var was in stuck.AsSpan(0, stuckCount))
        {
            // The one gone takes its place with it; those after it move by one.
            var i = was < at || at < 0 ? was : was > at || orderShift > 0 ? was + orderShift : -1;
            if ((uint)i < (uint)count)
                apart[i >> 6] |= 1UL << i;
        }
        var written = rewritten.AsSpan(0, Math.Min(rewritten.Length, apart.Length));
        if (written.ContainsAnyExcept(0UL))
        {
            var places = orderOf.AsSpan(0, count);
            if (!orderOfStands)
            {
                for (var i = 0; i < order.Length; i++)
                    places[order[i]] = i;
                orderOfStands = true;
            }
            for (var w = 0; w < written.Length; w++)
            {
                for (var bits = written[w]; bits != 0; bits &= bits - 1)
                {
                    var k = (w << 6) + BitOperations.TrailingZeroCount(bits);
                    if (k < count)
                    {
                        var i = places[k];
                        apart[i >> 6] |= 1UL << i;
                    }
                }
            }
        }
        // The end stops the last span.
        apart[count >> 6] |= 1UL << count;
    }

    // From place i on, as Join does, but a span at a time: the places up to the next one marked apart draw their kept
    // looks of one texture and kind, so they join the run whole when the first does.
    private int JoinSpan(ReadOnlySpan<int> order, Entry[] entries, Span<int> drawn, Span<int> quadsAt, int i, ref int n, Texture texture, bool text, ref int quads)
    {
        var end = NextApart(i);
        if (end == i)
            return i;
        ref readonly var look = ref entries[order[i]].Look;
        if (!ReferenceEquals(look.Texture, texture) || look.Text != text)
            return i;
        var length = end - i;
        order.Slice(i, length).CopyTo(drawn.Slice(n, length));
        quads += Sum(quadsAt.Slice(i, length));
        n += length;
        return end;
    }

    // The first place from i on marked apart; the end is marked.
    private int NextApart(int i)
    {
        var apart = cutApart;
        var word = i >> 6;
        var bits = apart[word] & (ulong.MaxValue << i);
        while (bits == 0)
            bits = apart[++word];
        return (word << 6) + BitOperations.TrailingZeroCount(bits);
    }

    private static int Sum(ReadOnlySpan<int> values)
    {
        var i = 0;
        var sum = 0;
        if (Vector256.IsHardwareAccelerated && values.Length >= Vector256<int>.Count)
        {
            ref var v = ref MemoryMarshal.GetReference(values);
            var acc = Vector256<int>.Zero;
            for (; i + Vector256<int>.Count <= values.Length; i += Vector256<int>.Count)
                acc += Vector256.LoadUnsafe(ref v, (nuint)i);
            sum = Vector256.Sum(acc);
        }
        for (; i < values.Length; i++)
            sum += values[i];
        return sum;
    }

    // From place i on, the widgets that draw their kept looks and join the run being cut, of its texture and kind and
    // beginning no batch of their own: their places are written from n on and their quads added. Answers the place of
    // the first that does not. Without a call, the loop keeps what it reads in registers.
    private static int Join(ReadOnlySpan<int> order, Entry[] entries, Span<int> drawn, Span<int> quadsAt, int i, ref int n, Texture texture, bool text, ref int quads)
    {
        var k = n;
        var q = quads;
        for (; i < order.Length; i++)
        {
            var at = order[i];
            ref readonly var look = ref entries[at].Look;
            if (!look.Keeps || look.Quads < 0 || !ReferenceEquals(look.Texture, texture) || look.Text != text || look.Started is not null)
                break;
            drawn[k++] = at;
            quadsAt[i] = look.Quads;
            q += look.Quads;
        }
        n = k;
        quads = q;
        return i;
    }

    // The drawn widget at place i, described unless its look is known, joins the run being cut or ends it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Cut(ref Entry e, int i)
    {
        if (e.Look.Quads < 0)
            Describe(e.W, ref e.Look);
        ref readonly var look = ref e.Look;
        if (i > 0 && ReferenceEquals(look.Texture, cut.Texture) && look.Text == cut.Text
            && (look.Started is null || !KeepsApart(e.W, look.Started, ref cut.Own, i - cut.Start, cut.Quads)))
        {
            cut.Quads += look.Quads;
            return;
        }
        if (i > 0)
            AddRun(new Run(cut.Start, i, cut.Texture!, cut.Text, cut.Quads, cut.Own));
        cut.Start = i;
        cut.Texture = look.Texture;
        cut.Text = look.Text;
        cut.Quads = look.Quads;
        cut.Own = BegunBy(e.W, look.Started);
    }

    // The runs' batches, each filled with its widgets' quads; the batches left over are hidden.
    private void Build(int runCount)
    {
        matrixPass++;
        if (nodesStale)
            PlaceNodes();
        PlaceRuns(runCount);
        for (var r = 0; r < runCount; r++)
        {
            ref readonly var run = ref runs[r];
            batches[r].Fill(this, run.Start, run.End, run.Texture, run.Text, r, run.Quads);
        }
        for (var i = runCount; i < batches.Count; i++)
            batches[i].Hide();
        KeepChecks(runCount);
        Array.Clear(runs, 0, runCount);
        usedBatches = runCount;
    }

    // A kept look carries the batch its widget began: the one a fill sets for the first of its run.
    private void KeepChecks(int runCount)
    {
        for (var r = 0; r < runCount; r++)
        {
            ref var e = ref gathered[drawnAt[runs[r].Start]];
            var b = runs[r].Batch;
            if (e.Look.Keeps)
                e.Look.SetStarted(b);
        }
    }

    private void AddRun(in Run run)
    {
        if (cutRuns == runs.Length)
            Array.Resize(ref runs, Math.Max(8, runs.Length * 2));
        runs[cutRuns++] = run;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Describe(Widget w, ref DrawnLook look)
    {
        var n = w.Describe(out var t, out var x, out var plain);
        t ??= White;
        var keeps = plain || w.KeepsLook;
        if (keeps)
            KeepLook(w, t, n, plain, x);
        look.Set(t, n, x, plain, look.Started, keeps);
    }

    // The batch whose run the widget began at its last fill (its StartedBatch, as the pass that found it drawn read it),
    // while it is still that run's.
    private Batch? BegunBy(Widget w, Batch? started) =>
        started is { } b && ReferenceEquals(b.First, w) && ReferenceEquals(b.Panel, this) ? b : null;

    // Whether a widget of the run's texture and kind draws apart from the run of `widgets` widgets and `quads` quads
    // so far: it began a batch at the last fill, and neither that batch nor the run's own (if any) holds both runs'
    // widgets as they last were. Joined, the run keeps the batch that holds both, and the other is free.
    private bool KeepsApart(Widget w, Batch? started, ref Batch? own, int widgets, int quads)
    {
        if (BegunBy(w, started) is not { } b)
            return false;
        quads += b.LastQuads;
        widgets += b.LastWidgets;
        if (own != null && own.Holds(quads, widgets))
        {
            b.First = null;
            return false;
        }
        if (!b.Holds(quads, widgets))
            return true;
        if (own != null)
            own.First = null;
        own = b;
        return false;
    }

    // Each run takes back the batch it began at the last fill; another takes the free one of least room that holds
    // it, or else the free one of most room, or else a new one. The batches are then in draw order.
    private void PlaceRuns(int runCount)
    {
        var pass = matrixPass;
        for (var r = 0; r < runCount; r++)
        {
            if (runs[r].Batch is { } b)
                b.TakenIn = pass;
        }
        for (var r = 0; r < runCount; r++)
        {
            ref var run = ref runs[r];
            if (run.Batch != null)
                continue;
            Batch? fit = null;
            Batch? roomiest = null;
            foreach (var b in batches)
            {
                if (b.TakenIn == pass)
                    continue;
                if (b.Holds(run.Quads, run.End - run.Start) && (fit == null || b.Room < fit.Room))
                    fit = b;
                if (roomiest == null || b.Room > roomiest.Room)
                    roomiest = b;
            }
            var taken = fit ?? roomiest;
            if (taken == null)
            {
                taken = new Batch(this, batches.Count);
                batches.Add(taken);
            }
            taken.TakenIn = pass;
            run.Batch = taken;
        }
        for (var r = 0; r < runCount; r++)
        {
            var b = runs[r].Batch!;
            var at = b.Slot;
            if (at == r)
                continue;
            var other = batches[r];
            batches[r] = b;
            batches[at] = other;
            other.Slot = at;
            b.Slot = r;
        }
    }

    // The index pattern of quads 0 .. quads - 1, written once into the panel's array for all its batches.
    private void FillIndices(int quads)
    {
        if (indices.Length < quads * 6)
            Array.Resize(ref indices, Math.Max(quads * 6, indices.Length * 2));
        for (var k = indexedQuads; k < quads; k++)
        {
            var t = k * 6;
            var b = k * 4;
            indices[t] = b;
            indices[t + 1] = b + 1;
            indices[t + 2] = b + 2;
            indices[t + 3] = b + 2;
            indices[t + 4] = b + 3;
            indices[t + 5] = b;
        }
        indexedQuads = Math.Max(indexedQuads, quads);
    }

    /// <summary>
    /// A gathered widget, its node and the latest placement stamp between it and the panel; and the look it
    /// draws, if it was drawn at the last rebuild (none: not drawn, or asked again), which stands at the next while it
    /// is one its widget keeps.
    /// </summary>
    private struct Entry
    {
        public Widget W;
        public Transform Node;

        // The node's record (-1: the panel's own node).
        public int NodeSlot;

        // The read that found the widget changed (its look, activity or depth), or an earlier one.
        public int ChangedIn;
        public long PlacedAt;
        public DrawnLook Look;

        // A reference is stored only when it differs: the store's write barrier costs more than the rest of the entry.
        public void Set(Widget w, Transform node, int nodeSlot, long placedAt, int changedIn)
        {
            Place(w, node, nodeSlot, placedAt, changedIn);
            Look.LetGo();
        }

        // Its widget changed since the entry was read: its look is asked again.
        public void Changed(int read)
        {
            ChangedIn = read;
            Look.LetGo();
        }

        public void Set(in Entry e)
        {
            Place(e.W, e.Node, e.NodeSlot, e.PlacedAt, e.ChangedIn);
            Look.Set(in e.Look);
        }

        private void Place(Widget w, Transform node, int nodeSlot, long placedAt, int changedIn)
        {
            if (!ReferenceEquals(W, w))
                W = w;
            if (!ReferenceEquals(Node, node))
                Node = node;
            NodeSlot = nodeSlot;
            ChangedIn = changedIn;
            PlacedAt = placedAt;
        }
    }

    /// <summary>
    /// A node above gathered widgets: its parent's record (this one's place less <see cref="Up"/>; -1 is the panel's own
    /// node), and its placement's offset in the panel's space with the clock of its turn's last change, as of the last
    /// rebuild; its own offset turned by its parent's placement as of <see cref="ShiftAt"/> (0: none). A record read
    /// afresh or at the top of a subtree read as it stood is checked against its node.
    /// </summary>
    private struct NodeRecord(Transform node, int up)
    {
        public Transform Node = node;
        public int Up = up;
        public bool Check = true;
        public Vector3 Offset;
        public Vector3 Shift;
        public long ShiftAt;
        public long TurnAt;
    }

    /// <summary>
    /// What a drawn widget draws: its texture, its quads, whether with the text shader and as the one plain quad, and
    /// whether the widget keeps that look; and the batch it began at the last fill.
    /// </summary>
    /// <remarks>
    /// A look let go or not yet described keeps the references it held, which no one reads then: an entry asked again
    /// mostly draws the same texture and began the same batch, and a reference is stored only where it differs, as the
    /// store's write barrier costs more than the rest of the look.
    /// </remarks>
    private struct DrawnLook
    {
        public Texture? Texture { get; private set; }
        public Batch? Started { get; private set; }
        public int Quads { get; private set; }
        public bool Text { get; private set; }
        public bool Plain { get; private set; }
        public bool Keeps { get; private set; }

        public void Set(Texture? texture, int quads, bool text, bool plain, Batch? started, bool keeps)
        {
            if (!ReferenceEquals(Texture, texture))
                Texture = texture;
            SetStarted(started);
            Quads = quads;
            Text = text;
            Plain = plain;
            Keeps = keeps;
        }

        public void Set(in DrawnLook o) => Set(o.Texture, o.Quads, o.Text, o.Plain, o.Started, o.Keeps);

        // Drawn, with what it draws still to be described.
        public void Unknown(Batch? started)
        {
            SetStarted(started);
            Quads = -1;
            Text = false;
            Plain = false;
            Keeps = false;
        }

        // Not drawn, or to be asked again: nothing is kept.
        public void LetGo()
        {
            Quads = 0;
            Text = false;
            Plain = false;
            Keeps = false;
        }

        public void SetStarted(Batch? started)
        {
            if (!ReferenceEquals(Started, started))
                Started = started;
        }
    }

    /// <summary>The drawn widgets as a list, read through the panel's entries.</summary>
    private sealed class DrawnList(WidgetPanel panel) : IReadOnlyList<Widget>
    {
        public int Count => panel.widgetCount;

        public Widget this[int index] =>
            (uint)index < (uint)panel.widgetCount ? panel.Drawn(index).W : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<Widget> GetEnumerator()
        {
            for (var i = 0; i < panel.widgetCount; i++)
                yield return panel.Drawn(i).W;
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>The run being cut: its first drawn widget, its texture and kind, its quads so far and its batch, if any.</summary>
    private struct RunCut
    {
        public int Start;
        public Texture? Texture;
        public bool Text;
        public int Quads;
        public Batch? Own;
    }

    /// <summary>Drawn widgets start .. end - 1, of one texture and kind, and the batch they begin, if any.</summary>
    private struct Run(int start, int end, Texture texture, bool text, int quads, Batch? batch)
    {
        public readonly int Start = start;
        public readonly int End = end;
        public readonly Texture Texture = texture;
        public readonly bool Text = text;
        public readonly int Quads = quads;
        public Batch? Batch = batch;
    }
}
